using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;

namespace Engine.Core;

/// <summary>
/// Finds types among the loaded assemblies by their simple name or by the text of a mark attribute, without loading
/// the rest: the types that stored data names (components, renderer features, timeline clips) and a game-logic
/// module's entry type.
/// </summary>
/// <remarks>
/// Listing every type of an assembly loads them all, which cost a start tens of milliseconds for the first stored
/// object and close to a hundred for the first pipeline asset. The index reads the marks from each assembly's metadata
/// instead, once per assembly, searches the type names there in place, and resolves a type only when it matches. Only the engine and the
/// assemblies that reference it can declare such types, so the others (the runtime's, the libraries') are passed
/// over; an assembly loaded later, such as a game-logic module, is indexed at the next look-up.
/// </remarks>
public static class EngineTypeIndex
{
    private static readonly Lock Gate = new();
    private static readonly HashSet<Assembly> Seen = new();
    private static readonly List<AssemblyTypes> Indexed = new();
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(string Name, Type Kind), Type> Creatable = new();

    /// <summary>
    /// The first type of that simple name that is a concrete <paramref name="kind"/> with a public parameterless
    /// constructor, or none. Only a type that is found is kept: a module loaded later may bring one that was missing.
    /// </summary>
    public static Type? CreatableNamed(string name, Type kind)
    {
        if (Creatable.TryGetValue((name, kind), out var type))
        {
            return type;
        }

        type = Named(name).FirstOrDefault(t => kind.IsAssignableFrom(t) && !t.IsAbstract && t.GetConstructor(Type.EmptyTypes) != null);
        return type == null ? null : Creatable.GetOrAdd((name, kind), type);
    }

    /// <summary>The types of that simple name (nested types by their own name), in the order their assemblies were loaded.</summary>
    public static List<Type> Named(string name)
    {
        var found = new List<Type>();
        lock (Gate)
        {
            IndexNewAssemblies();
            foreach (var assembly in Indexed)
            {
                assembly.AddNamed(name, found);
            }
        }

        return found;
    }

    /// <summary>
    /// The types carrying the attribute <paramref name="attribute"/> whose first constructor argument, a string, is
    /// <paramref name="mark"/>, in the order their assemblies were loaded.
    /// </summary>
    public static List<Type> Marked(Type attribute, string mark)
    {
        var found = new List<Type>();
        lock (Gate)
        {
            IndexNewAssemblies();
            foreach (var assembly in Indexed)
            {
                assembly.AddMarked(attribute, mark, found);
            }
        }

        return found;
    }

    /// <summary>
    /// Reads the assemblies loaded so far, ahead of the first look-up; a host may do it on another thread while its
    /// start goes on, since the first reading also loads the metadata reader itself. Look-ups index what is new.
    /// </summary>
    public static void IndexLoadedAssemblies()
    {
        lock (Gate)
        {
            IndexNewAssemblies();
        }
    }

    private static void IndexNewAssemblies()
    {
        var engine = typeof(EngineTypeIndex).Assembly;
        var engineName = engine.GetName().Name;
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (assembly.IsDynamic || !Seen.Add(assembly))
            {
                continue;
            }

            if (assembly == engine || assembly.GetReferencedAssemblies().Any(reference => reference.Name == engineName))
            {
                Indexed.Add(AssemblyTypes.Read(assembly));
            }
        }
    }

    /// <summary>
    /// One assembly's metadata: the marks its types carry, read once, and its type definitions, searched by name in
    /// place (comparing names in the metadata allocates nothing, where a table of every name would cost the first
    /// stored object of a start some milliseconds of strings).
    /// </summary>
    private sealed class AssemblyTypes
    {
        private readonly Module module;
        private readonly List<(string AttributeNamespace, string AttributeName, string Mark, int Token)> marks = new();

        /// <summary>
        /// The assembly's metadata in place; it stays valid as long as the assembly is loaded, and assemblies of the
        /// engine and its modules are never unloaded.
        /// </summary>
        private readonly MetadataReader? reader;

        /// <summary>Set instead of the reader when the metadata cannot be read in place: the types are listed instead.</summary>
        private readonly Type[]? listed;

        private AssemblyTypes(Module module, MetadataReader? reader, Type[]? listed)
        {
            this.module = module;
            this.reader = reader;
            this.listed = listed;
        }

        public static unsafe AssemblyTypes Read(Assembly assembly)
        {
            if (!assembly.TryGetRawMetadata(out var blob, out var length))
            {
                return new AssemblyTypes(assembly.ManifestModule, null, ListTypes(assembly));
            }

            var reader = new MetadataReader(blob, length);
            var index = new AssemblyTypes(assembly.ManifestModule, reader, null);
            foreach (var handle in reader.TypeDefinitions)
            {
                foreach (var attributeHandle in reader.GetTypeDefinition(handle).GetCustomAttributes())
                {
                    var attribute = reader.GetCustomAttribute(attributeHandle);
                    if (AttributeTypeName(reader, attribute.Constructor) is ({ } space, { } attributeName) && StringArgument(reader, attribute) is { } mark)
                    {
                        index.marks.Add((space, attributeName, mark, MetadataTokens.GetToken(handle)));
                    }
                }
            }

            return index;
        }

        public void AddNamed(string name, List<Type> found)
        {
            if (reader == null)
            {
                found.AddRange(listed!.Where(type => type.Name == name));
                return;
            }

            foreach (var handle in reader.TypeDefinitions)
            {
                if (reader.StringComparer.Equals(reader.GetTypeDefinition(handle).Name, name))
                {
                    found.Add(module.ResolveType(MetadataTokens.GetToken(handle)));
                }
            }
        }

        public void AddMarked(Type attribute, string mark, List<Type> found)
        {
            if (reader == null)
            {
                found.AddRange(listed!.Where(type => type.GetCustomAttributesData().Any(data =>
                    data.AttributeType == attribute && data.ConstructorArguments is [{ Value: string text }, ..] && text == mark)));
                return;
            }

            foreach (var (space, attributeName, text, token) in marks)
            {
                if (text == mark && attributeName == attribute.Name && space == attribute.Namespace)
                {
                    found.Add(module.ResolveType(token));
                }
            }
        }

        private static Type[] ListTypes(Assembly assembly)
        {
            try
            {
                return assembly.GetTypes();
            }
            catch (ReflectionTypeLoadException partial)
            {
                return partial.Types.OfType<Type>().ToArray();
            }
        }

        /// <summary>
        /// The namespace and name of the attribute type a custom attribute's constructor belongs to, when that
        /// constructor takes a string first (the only marks looked for); none otherwise.
        /// </summary>
        private static (string? Namespace, string? Name) AttributeTypeName(MetadataReader reader, EntityHandle constructor)
        {
            switch (constructor.Kind)
            {
                case HandleKind.MethodDefinition:
                    var method = reader.GetMethodDefinition((MethodDefinitionHandle)constructor);
                    if (!TakesStringFirst(reader, method.Signature))
                    {
                        return default;
                    }

                    var declaring = reader.GetTypeDefinition(method.GetDeclaringType());
                    return (reader.GetString(declaring.Namespace), reader.GetString(declaring.Name));
                case HandleKind.MemberReference:
                    var member = reader.GetMemberReference((MemberReferenceHandle)constructor);
                    if (member.Parent.Kind != HandleKind.TypeReference || !TakesStringFirst(reader, member.Signature))
                    {
                        return default;
                    }

                    var reference = reader.GetTypeReference((TypeReferenceHandle)member.Parent);
                    return (reader.GetString(reference.Namespace), reader.GetString(reference.Name));
                default:
                    return default;
            }
        }

        /// <summary>Whether a constructor's signature has a first parameter of type string.</summary>
        private static bool TakesStringFirst(MetadataReader reader, BlobHandle signature)
        {
            var blob = reader.GetBlobReader(signature);
            blob.ReadSignatureHeader();
            if (blob.ReadCompressedInteger() < 1 || blob.ReadSignatureTypeCode() != SignatureTypeCode.Void)
            {
                return false;
            }

            return blob.ReadSignatureTypeCode() == SignatureTypeCode.String;
        }

        /// <summary>The first constructor argument of a custom attribute, a string: after the value blob's prolog.</summary>
        private static string? StringArgument(MetadataReader reader, CustomAttribute attribute)
        {
            var value = reader.GetBlobReader(attribute.Value);
            return value.Length > 2 && value.ReadUInt16() == 1 ? value.ReadSerializedString() : null;
        }
    }
}
