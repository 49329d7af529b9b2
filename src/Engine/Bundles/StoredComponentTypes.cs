using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using Engine.Core;
using Engine.Graphics;
using Engine.Logging;

namespace Engine.Bundles;

/// <summary>What a stored value resolves against while a copy is made: the bundle of the stored object and the copy's root.</summary>
internal readonly record struct StoredCopy(Bundle? Owner, SceneObject Root);

/// <summary>Names a component type for stored objects, so the registry finds it without an explicit call.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class StoredComponentAttribute : Attribute
{
    public StoredComponentAttribute(string name) => Name = name;

    public string Name { get; }
}

/// <summary>
/// The registry of component types that stored objects may carry, by the name the data uses, and the filling of
/// a new component's public fields, its fields marked <see cref="StoredFieldAttribute"/> and its settable
/// properties from stored values. Types are registered explicitly
/// or found by their <see cref="StoredComponentAttribute"/> the first time a name is asked for that is not known yet.
/// </summary>
public static class StoredComponentTypes
{
    private static readonly ConcurrentDictionary<string, Type> Registered = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<Type, Dictionary<string, MemberInfo>> MembersByType = new();

    public static void Register<T>(string? name = null) where T : SceneComponent, new() => Register(name ?? typeof(T).Name, typeof(T));

    public static void Register(string name, Type type)
    {
        if (!typeof(SceneComponent).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"{type.Name} is no component type", nameof(type));
        }

        Registered[name] = type;
    }

    /// <summary>
    /// The type registered for <paramref name="name"/>, or else the first loaded component type marked with it
    /// (a module loaded at run time brings its own marks); only the matching type is loaded.
    /// </summary>
    public static Type? Find(string name)
    {
        if (Registered.TryGetValue(name, out var type))
        {
            return type;
        }

        type = EngineTypeIndex.Marked(typeof(StoredComponentAttribute), name)
            .FirstOrDefault(static candidate => typeof(SceneComponent).IsAssignableFrom(candidate) && !candidate.IsAbstract);
        return type == null ? null : Registered.GetOrAdd(name, type);
    }

    /// <summary>
    /// Sets the component's members from stored values; a value that does not fit is logged and skipped. Asset
    /// references resolve against the loaded bundles (the copy's owner for its own), node references in the copy.
    /// </summary>
    internal static void Fill(SceneComponent component, StoredComponent stored, StoredCopy copy)
    {
        FillMembers(component, stored.TypeName, stored.Fields, copy);
    }

    private static void FillMembers(object target, string typeName, IEnumerable<KeyValuePair<string, StoredValue>> fields, StoredCopy copy)
    {
        var members = MembersByType.GetOrAdd(target.GetType(), static t => CollectMembers(t));
        if (fields is Dictionary<string, StoredValue> byName)
        {
            // The dictionary's own enumerator, not a boxed one, for a component's fields at every copy.
            foreach (var (name, value) in byName)
            {
                FillMember(target, typeName, members, name, value, copy);
            }

            return;
        }

        foreach (var (name, value) in fields)
        {
            FillMember(target, typeName, members, name, value, copy);
        }
    }

    private static void FillMember(object target, string typeName, Dictionary<string, MemberInfo> members, string name, StoredValue value, StoredCopy copy)
    {
        if (!members.TryGetValue(name, out var member))
        {
            EngineLog.Warning($"stored {typeName} has no field {name}");
            return;
        }

        var memberType = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
        if (!TryConvertOnce(value, memberType, copy, out var converted))
        {
            EngineLog.Warning($"stored value of {typeName}.{name} does not fit {memberType.Name}");
            return;
        }

        if (member is FieldInfo field)
        {
            field.SetValue(target, converted);
        }
        else
        {
            ((PropertyInfo)member).SetValue(target, converted);
        }
    }

    /// <summary>
    /// <see cref="TryConvert"/>, kept with the stored value where the result is the same for every copy: a number,
    /// flag, name, vector or colour (any value type, or a string) depends on the stored value and the member's type
    /// alone, and setting a member only reads the box. References, lists and records are resolved or made anew for
    /// each copy.
    /// </summary>
    private static bool TryConvertOnce(StoredValue value, Type target, StoredCopy copy, out object? result)
    {
        if (value.Converted is { } done && done.Target == target)
        {
            result = done.Value;
            return true;
        }

        if (!TryConvert(value, target, copy, out result))
        {
            return false;
        }

        if (result is ValueType or string)
        {
            value.Converted = new StoredConversion(target, result);
        }

        return true;
    }

    private static Dictionary<string, MemberInfo> CollectMembers(Type type)
    {
        var members = new Dictionary<string, MemberInfo>(StringComparer.Ordinal);
        foreach (var field in StoredFieldAttribute.FieldsOf(type))
        {
            members.TryAdd(field.Name, field);
        }

        foreach (var property in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            if (property.CanWrite && property.SetMethod!.IsPublic && property.GetIndexParameters().Length == 0 && property.DeclaringType != typeof(SceneComponent) && property.DeclaringType != typeof(EngineObject))
            {
                members.TryAdd(property.Name, property);
            }
        }

        return members;
    }

    private static bool TryConvert(StoredValue value, Type target, StoredCopy copy, out object? result)
    {
        result = null;
        var nullable = Nullable.GetUnderlyingType(target);
        if (nullable != null)
        {
            if (value.Kind == StoredValueKind.Null)
            {
                return true;
            }

            target = nullable;
        }

        switch (value.Kind)
        {
            case StoredValueKind.Null:
                return !target.IsValueType;
            case StoredValueKind.Bool when target == typeof(bool):
                result = value.AsBool();
                return true;
            case StoredValueKind.Int or StoredValueKind.Float when target == typeof(int):
                result = value.AsInt();
                return true;
            // 16-bit fields keep the low 16 bits of the stored number, as the authoring side writes them.
            case StoredValueKind.Int when target == typeof(short):
                result = unchecked((short)value.AsInt());
                return true;
            case StoredValueKind.Int when target == typeof(ushort):
                result = unchecked((ushort)value.AsInt());
                return true;
            case StoredValueKind.Int or StoredValueKind.Float when target == typeof(float):
                result = value.AsFloat();
                return true;
            case StoredValueKind.Int or StoredValueKind.Float when target == typeof(double):
                result = (double)value.AsFloat();
                return true;
            case StoredValueKind.Int when target.IsEnum:
                result = Enum.ToObject(target, value.AsInt());
                return true;
            case StoredValueKind.String when target == typeof(string):
                result = value.AsString();
                return true;
            case StoredValueKind.String when target.IsEnum:
                return Enum.TryParse(target, value.AsString(), ignoreCase: false, out result);
            case StoredValueKind.Vector3 when target == typeof(Vector3):
                result = value.AsVector3();
                return true;
            case StoredValueKind.NodeRef:
                return TryResolveNode(value.AsNodeReference(), target, copy, out result);
            case StoredValueKind.Color when target == typeof(Color):
                result = value.AsColor();
                return true;
            case StoredValueKind.AssetRef when target.IsAssignableFrom(typeof(Asset)) || typeof(Asset).IsAssignableFrom(target):
                var asset = value.AsReference().Resolve(copy.Owner);
                if (asset != null && !target.IsInstanceOfType(asset))
                {
                    return false;
                }

                result = asset;
                return true;
            case StoredValueKind.Record when target.IsClass && !typeof(EngineObject).IsAssignableFrom(target) && target.GetConstructor(Type.EmptyTypes) != null:
                var record = Activator.CreateInstance(target)!;
                FillMembers(record, target.Name, value.AsRecord(), copy);
                result = record;
                return true;
            case StoredValueKind.List when TryVector(value.AsList(), target, out result):
                return true;
            case StoredValueKind.List:
                return TryConvertList(value.AsList(), target, copy, out result);
            default:
                return false;
        }
    }

    /// <summary>
    /// The object at the reference's path in the copy, as the member wants it: its transform, itself, or its first
    /// component of the member's type. A path that names nothing, or an object without such a component, does not fit.
    /// </summary>
    private static bool TryResolveNode(NodeReference reference, Type target, StoredCopy copy, out object? result)
    {
        result = null;
        var found = copy.Root.Transform.Find(reference.Path);
        if (found == null)
        {
            return false;
        }

        if (target == typeof(SceneTransform))
        {
            result = found;
        }
        else if (target == typeof(SceneObject))
        {
            result = found.Owner;
        }
        else if (typeof(SceneComponent).IsAssignableFrom(target))
        {
            result = found.Owner.GetComponent(target);
        }

        return result != null;
    }

    private static bool TryConvertList(IReadOnlyList<StoredValue> items, Type target, StoredCopy copy, out object? result)
    {
        result = null;
        Type? element = target.IsArray ? target.GetElementType() : null;
        if (element == null && target.IsGenericType && target.GetGenericTypeDefinition() == typeof(List<>))
        {
            element = target.GetGenericArguments()[0];
        }

        if (element == null)
        {
            return false;
        }

        var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(element))!;
        foreach (var item in items)
        {
            if (!TryConvert(item, element, copy, out var converted))
            {
                return false;
            }

            list.Add(converted);
        }

        if (target.IsArray)
        {
            var array = Array.CreateInstance(element, list.Count);
            list.CopyTo(array, 0);
            result = array;
        }
        else
        {
            result = list;
        }

        return true;
    }

    /// <summary>Two or four stored numbers for a two- or four-component vector field.</summary>
    private static bool TryVector(IReadOnlyList<StoredValue> items, Type target, out object? result)
    {
        result = null;
        if (!items.All(static i => i.Kind is StoredValueKind.Int or StoredValueKind.Float))
        {
            return false;
        }

        if (target == typeof(Vector2) && items.Count == 2)
        {
            result = new Vector2(items[0].AsFloat(), items[1].AsFloat());
        }
        else if (target == typeof(Vector4) && items.Count == 4)
        {
            result = new Vector4(items[0].AsFloat(), items[1].AsFloat(), items[2].AsFloat(), items[3].AsFloat());
        }

        return result != null;
    }
}
