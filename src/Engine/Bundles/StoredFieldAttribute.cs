using System.Reflection;

namespace Engine.Bundles;

/// <summary>
/// Keeps a non-public field with the stored object, as every public field is: the authoring side writes it and a
/// copy gets it back, while code outside the component still cannot reach it.
/// </summary>
[AttributeUsage(AttributeTargets.Field, Inherited = false)]
public sealed class StoredFieldAttribute : Attribute
{
    /// <summary>
    /// The fields a stored form fills: public instance fields that are not read-only, and non-public ones marked
    /// with this attribute, of the type and its base types.
    /// </summary>
    internal static IEnumerable<FieldInfo> FieldsOf(Type type)
    {
        foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (!field.IsInitOnly)
            {
                yield return field;
            }
        }

        // Private fields are seen only on their declaring type, so each base type is asked in turn.
        for (var declaring = type; declaring != null && declaring != typeof(object); declaring = declaring.BaseType)
        {
            foreach (var field in declaring.GetFields(BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.DeclaredOnly))
            {
                if (!field.IsInitOnly && field.IsDefined(typeof(StoredFieldAttribute), inherit: false))
                {
                    yield return field;
                }
            }
        }
    }
}
