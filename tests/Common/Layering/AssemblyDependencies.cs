/*
 * Turns a compiled assembly into a sorted list of types with what each one uses, working on
 * metadata handles until the very end. Read walks all type definitions and gives those that share
 * an outermost type one common Collected. For each definition a TypeReader goes through
 * signatures, attributes and IL, sending tokens through Entity, while SignatureUses decodes types
 * into Uses values that are merged into the Collected. Only when every definition has been read
 * are handles filtered and turned into names, because a use may point to a type that comes later
 * in the table.
 */
using System.Collections.Immutable;
using System.Reflection;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace Tests.Common.Layering;

/// <summary>
/// What each type of a compiled assembly uses, read from its metadata and IL without loading it: base
/// types, interfaces, generic constraints, attributes, field, method, property and event signatures,
/// locals, catch clauses and every type, member and signature token in method bodies. A type the
/// compiler made for a lambda, an iterator or an async method counts as part of the type whose code it
/// holds, so a use that exists only inside such a body is seen. The portable PDB beside the assembly
/// gives each type's source files (those written by hand: what source generators add, under obj/, is
/// left out).
/// </summary>
public sealed class AssemblyDependencies
{
    private const string CompilerGenerated = "System.Runtime.CompilerServices.CompilerGeneratedAttribute";

    // Types without method bodies are tied to their files by this custom debug information.
    private static readonly Guid TypeDefinitionDocuments = new("932E74BC-DBA9-4478-8D46-0F32A7BAB3D3");

    /// <summary>
    /// Built by reflection, so that Instructions knows the operand length of each opcode. Two-byte
    /// opcodes have negative keys, since their value is a signed short: ceq, FE 01, is -511.
    /// </summary>
    private static readonly Dictionary<short, OperandType> Operands = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value, o => o.OperandType);

    private AssemblyDependencies(IReadOnlyList<TypeUses> types) { Types = types; }

    /// <summary>Every type written in the assembly (compiler-made ones folded into theirs), by full name.</summary>
    public IReadOnlyList<TypeUses> Types { get; }

    /// <summary>
    /// Reads the assembly and, if a file of the same name ending in .pdb exists, its symbols.
    /// Without that file the types are still listed, each with an empty Files set.
    /// </summary>
    public static AssemblyDependencies Read(string assemblyPath)
    {
        // The reader owns the stream and closes it when disposed; the same holds for the symbol
        // provider below.
        using var pe = new PEReader(File.OpenRead(assemblyPath));
        var reader = pe.GetMetadataReader();
        var pdbPath = Path.ChangeExtension(assemblyPath, ".pdb");
        using var pdbProvider = File.Exists(pdbPath) ? MetadataReaderProvider.FromPortablePdbStream(File.OpenRead(pdbPath)) : null;
        var pdb = pdbProvider?.GetMetadataReader();

        // Keyed by outermost type, so a class, its nested types and its lambda closures all add to
        // one entry.
        var found = new Dictionary<TypeDefinitionHandle, Collected>();
        var provider = new SignatureUses(reader);
        foreach (var handle in reader.TypeDefinitions)
        {
            var owner = Outermost(reader, handle);
            var ownerDefinition = reader.GetTypeDefinition(owner);
            string name = reader.GetString(ownerDefinition.Name);
            // The test looks at the outermost type, not at the definition in hand. A closure such
            // as <>c inside a written class is therefore read, while a top-level
            // <PrivateImplementationDetails> is skipped with all that is nested in it.
            if (name == "<Module>" || name.StartsWith('<') || IsCompilerGenerated(reader, ownerDefinition)) continue;
            if (!found.TryGetValue(owner, out var into)) found[owner] = into = new Collected();
            new TypeReader(reader, pe, pdb, provider, into).Read(handle);
        }

        // A type's use of itself is dropped, and so is the use of a type skipped above, which has
        // no entry in found. ToList has to run here: the names come from the metadata reader,
        // which is gone once this method returns.
        var types = found.Select(p => new TypeUses(
                FullName(reader, p.Key),
                reader.GetString(reader.GetTypeDefinition(p.Key).Namespace),
                p.Value.Types.Where(t => t != p.Key && found.ContainsKey(t)).Select(t => FullName(reader, t)).ToImmutableSortedSet(StringComparer.Ordinal),
                p.Value.ExternalNamespaces.ToImmutableSortedSet(StringComparer.Ordinal),
                p.Value.Files.ToImmutableSortedSet(StringComparer.Ordinal)))
            .OrderBy(t => t.FullName, StringComparer.Ordinal)
            .ToList();
        return new AssemblyDependencies(types);
    }

    /// <summary>
    /// Climbs the declaring types until there is none: for C nested in B nested in A it returns A,
    /// and a top-level type is returned as it is.
    /// </summary>
    private static TypeDefinitionHandle Outermost(MetadataReader reader, TypeDefinitionHandle handle)
    {
        for (var outer = reader.GetTypeDefinition(handle).GetDeclaringType(); !outer.IsNil; outer = reader.GetTypeDefinition(handle).GetDeclaringType())
            handle = outer;
        return handle;
    }

    /// <summary>
    /// Callers pass outermost types, so no enclosing name is needed. A generic type keeps its arity
    /// mark, as in TweenScheduler`1, and a type in the global namespace gets no leading dot.
    /// </summary>
    private static string FullName(MetadataReader reader, TypeDefinitionHandle handle)
    {
        var t = reader.GetTypeDefinition(handle);
        var ns = reader.GetString(t.Namespace);
        var name = reader.GetString(t.Name);
        return ns.Length == 0 ? name : ns + "." + name;
    }

    private static bool IsCompilerGenerated(MetadataReader reader, TypeDefinition type)
    {
        foreach (var a in type.GetCustomAttributes())
            if (AttributeTypeName(reader, reader.GetCustomAttribute(a)) == CompilerGenerated) return true;
        return false;
    }

    private static string? AttributeTypeName(MetadataReader reader, CustomAttribute attribute)
    {
        // The constructor is a member reference when the attribute comes from another assembly and
        // a method definition when this assembly declares it. Either way its parent is the
        // attribute's type.
        EntityHandle type = attribute.Constructor.Kind switch
        {
            HandleKind.MemberReference => reader.GetMemberReference((MemberReferenceHandle)attribute.Constructor).Parent,
            HandleKind.MethodDefinition => reader.GetMethodDefinition((MethodDefinitionHandle)attribute.Constructor).GetDeclaringType(),
            _ => default,
        };
        // A generic attribute's parent is a type specification. It gives null, which equals no
        // name that a caller compares with.
        return type.Kind switch
        {
            HandleKind.TypeReference => Name(reader.GetTypeReference((TypeReferenceHandle)type).Namespace, reader.GetTypeReference((TypeReferenceHandle)type).Name),
            HandleKind.TypeDefinition => Name(reader.GetTypeDefinition((TypeDefinitionHandle)type).Namespace, reader.GetTypeDefinition((TypeDefinitionHandle)type).Name),
            _ => null,
        };

        string Name(StringHandle ns, StringHandle name) => reader.GetString(ns) + "." + reader.GetString(name);
    }

    /// <summary>What one written type was found to use so far.</summary>
    private sealed class Collected
    {
        /// <summary>
        /// Holds every definition met, including the type itself and skipped ones; Read filters
        /// them at the end.
        /// </summary>
        public readonly HashSet<TypeDefinitionHandle> Types = new();
        public readonly HashSet<string> ExternalNamespaces = new(StringComparer.Ordinal);
        public readonly HashSet<string> Files = new(StringComparer.Ordinal);

        public void AddFile(string path)
        {
            // Slashes are unified for the test only, and the path is stored as the symbols give
            // it. C:\game\obj\Debug\Gen.cs is left out, C:\game\src\Gen.cs is kept.
            if (!path.Replace('\\', '/').Contains("/obj/", StringComparison.Ordinal)) Files.Add(path);
        }

        public void Add(Uses uses)
        {
            foreach (var t in uses.Types) Types.Add(t);
            foreach (var n in uses.Namespaces) ExternalNamespaces.Add(n);
        }
    }

    /// <summary>Reads one type definition (an outermost one or one nested in it) into what its outermost type uses.</summary>
    private sealed class TypeReader(MetadataReader reader, PEReader pe, MetadataReader? pdb, SignatureUses provider, Collected into)
    {
        /// <summary>
        /// Handles this definition alone. Nested types are not visited from here, because the loop
        /// over all definitions brings each of them with the same Collected.
        /// </summary>
        public void Read(TypeDefinitionHandle handle)
        {
            var type = reader.GetTypeDefinition(handle);
            Entity(type.BaseType);
            foreach (var i in type.GetInterfaceImplementations()) Entity(reader.GetInterfaceImplementation(i).Interface);
            Attributes(type.GetCustomAttributes());
            GenericParameters(type.GetGenericParameters());
            foreach (var f in type.GetFields())
            {
                var field = reader.GetFieldDefinition(f);
                into.Add(field.DecodeSignature(provider, null));
                Attributes(field.GetCustomAttributes());
            }
            foreach (var p in type.GetProperties())
            {
                var property = reader.GetPropertyDefinition(p);
                // A property's signature has the shape of a method's: the return type is the
                // property's type and the parameters are an indexer's.
                Signature(property.DecodeSignature(provider, null));
                Attributes(property.GetCustomAttributes());
            }
            foreach (var e in type.GetEvents())
            {
                var ev = reader.GetEventDefinition(e);
                Entity(ev.Type);
                Attributes(ev.GetCustomAttributes());
            }
            foreach (var m in type.GetMethodImplementations())
            {
                var impl = reader.GetMethodImplementation(m);
                // An explicit interface implementation names the interface method it stands for,
                // which leads Entity to the declaring interface.
                Entity(impl.MethodDeclaration);
            }
            foreach (var m in type.GetMethods()) Method(m);
            if (pdb is not null) Files(handle);
        }

        private void Method(MethodDefinitionHandle handle)
        {
            var method = reader.GetMethodDefinition(handle);
            Signature(method.DecodeSignature(provider, null));
            Attributes(method.GetCustomAttributes());
            // An attribute on the return value is covered too, as metadata keeps it on a parameter
            // row of its own.
            foreach (var p in method.GetParameters()) Attributes(reader.GetParameter(p).GetCustomAttributes());
            GenericParameters(method.GetGenericParameters());
            // Abstract and extern methods have no IL. Their signatures and attributes have been
            // added by now.
            if (method.RelativeVirtualAddress == 0) return;

            var body = pe.GetMethodBody(method.RelativeVirtualAddress);
            if (!body.LocalSignature.IsNil)
                foreach (var local in reader.GetStandaloneSignature(body.LocalSignature).DecodeLocalSignature(provider, null))
                    into.Add(local);
            // Finally, fault and filter regions have a nil catch type, which Entity ignores.
            foreach (var region in body.ExceptionRegions) Entity(region.CatchType);
            Instructions(body.GetILReader());
        }

        /// <summary>
        /// Walks the IL one instruction at a time. Each operand must be consumed at its exact
        /// length, or the next operand byte would be taken for an opcode and everything after it
        /// misread.
        /// </summary>
        private void Instructions(BlobReader il)
        {
            while (il.RemainingBytes > 0)
            {
                short code = il.ReadByte();
                // FE announces a two-byte opcode. Joining both bytes into a signed short gives the
                // same negative key as in Operands. An opcode missing from that table throws
                // instead of being guessed at.
                if (code == 0xFE) code = unchecked((short)(0xFE00 | il.ReadByte()));
                switch (Operands[code])
                {
                    case OperandType.InlineField:
                    case OperandType.InlineMethod:
                    case OperandType.InlineTok:
                    case OperandType.InlineType:
                    case OperandType.InlineSig:
                        Entity(MetadataTokens.EntityHandle(il.ReadInt32()));
                        break;
                    case OperandType.InlineSwitch:
                        int targets = il.ReadInt32();
                        // A switch holds a count and then that many four-byte offsets: with 3
                        // targets, 4 bytes are read above and 12 skipped here.
                        il.Offset += 4 * targets;
                        break;
                    case OperandType.InlineNone: break;
                    case OperandType.ShortInlineBrTarget:
                    case OperandType.ShortInlineI:
                    case OperandType.ShortInlineVar: il.Offset += 1; break;
                    case OperandType.InlineVar: il.Offset += 2; break;
                    case OperandType.InlineI8:
                    case OperandType.InlineR: il.Offset += 8; break;
                    // String tokens belong here because they point into the string heap and name
                    // no type.
                    default: il.Offset += 4; break;  // branch targets, int32, float32, strings
                }
            }
        }

        /// <summary>A type, member or signature token: the types it names and, for a member, its signature's.</summary>
        private void Entity(EntityHandle handle)
        {
            // Nil is an ordinary input: an interface has no base type, and a finally block has no
            // catch type.
            if (handle.IsNil) return;
            switch (handle.Kind)
            {
                case HandleKind.TypeDefinition:
                case HandleKind.TypeReference:
                case HandleKind.TypeSpecification:
                    into.Add(provider.Type(handle));
                    break;
                // Adds the declaring type and the signature but never enters the method's body, so
                // the recursion stops at types. The body is read when its own type's turn comes.
                case HandleKind.MethodDefinition:
                    var method = reader.GetMethodDefinition((MethodDefinitionHandle)handle);
                    Entity(method.GetDeclaringType());
                    Signature(method.DecodeSignature(provider, null));
                    break;
                case HandleKind.FieldDefinition:
                    var field = reader.GetFieldDefinition((FieldDefinitionHandle)handle);
                    Entity(field.GetDeclaringType());
                    into.Add(field.DecodeSignature(provider, null));
                    break;
                case HandleKind.MemberReference:
                    var member = reader.GetMemberReference((MemberReferenceHandle)handle);
                    // The parent is usually a type, possibly a constructed generic one. A kind
                    // without a case here, such as a module reference, adds nothing.
                    Entity(member.Parent);
                    // Methods and fields of other types share this kind of handle, and each needs
                    // its own decoder.
                    if (member.GetKind() == MemberReferenceKind.Method) Signature(member.DecodeMethodSignature(provider, null));
                    else into.Add(member.DecodeFieldSignature(provider, null));
                    break;
                // A call to a generic method with its type arguments: for Add<Image> the method
                // itself is taken first, then Image.
                case HandleKind.MethodSpecification:
                    var instantiation = reader.GetMethodSpecification((MethodSpecificationHandle)handle);
                    Entity(instantiation.Method);
                    foreach (var t in instantiation.DecodeSignature(provider, null)) into.Add(t);
                    break;
                case HandleKind.StandaloneSignature:
                    var sig = reader.GetStandaloneSignature((StandaloneSignatureHandle)handle);
                    // Reached from calli instructions, whose token is a bare method signature.
                    // Signatures of locals are decoded in Method instead.
                    if (sig.GetKind() == StandaloneSignatureKind.Method) Signature(sig.DecodeMethodSignature(provider, null));
                    break;
            }
        }

        private void Signature(MethodSignature<Uses> signature)
        {
            into.Add(signature.ReturnType);
            foreach (var p in signature.ParameterTypes) into.Add(p);
        }

        private void Attributes(CustomAttributeHandleCollection attributes)
        {
            // The constructor leads to the attribute's type through its parent, and its signature
            // adds the parameter types.
            foreach (var a in attributes) Entity(reader.GetCustomAttribute(a).Constructor);
        }

        private void GenericParameters(GenericParameterHandleCollection parameters)
        {
            foreach (var p in parameters)
                foreach (var c in reader.GetGenericParameter(p).GetConstraints())
                    Entity(reader.GetGenericParameterConstraint(c).Type);
        }

        /// <summary>
        /// Collects source paths in two ways, since a type may have either or both. It needs
        /// symbols, so Read calls it only when pdb is not null.
        /// </summary>
        private void Files(TypeDefinitionHandle handle)
        {
            var type = reader.GetTypeDefinition(handle);
            // Sequence points tie IL to source, and each names its own document, so a partial
            // class yields every file that holds some of its method bodies.
            foreach (var m in type.GetMethods())
                foreach (var point in pdb!.GetMethodDebugInformation(m.ToDebugInformationHandle()).GetSequencePoints())
                    into.AddFile(pdb.GetString(pdb.GetDocument(point.Document).Name));
            foreach (var c in pdb!.GetCustomDebugInformation(handle))
            {
                var info = pdb.GetCustomDebugInformation(c);
                if (pdb.GetGuid(info.Kind) != TypeDefinitionDocuments) continue;
                var blob = pdb.GetBlobReader(info.Value);
                // The blob is a plain run of compressed integers without a count, each the row
                // number of a document, so it is read until it is used up.
                while (blob.RemainingBytes > 0)
                    into.AddFile(pdb.GetString(pdb.GetDocument(MetadataTokens.DocumentHandle(blob.ReadCompressedInteger())).Name));
            }
        }
    }

    /// <summary>The types a signature names: definitions of this assembly (by their outermost type) and other assemblies' namespaces.</summary>
    private readonly record struct Uses(ImmutableArray<TypeDefinitionHandle> Types, ImmutableArray<string> Namespaces)
    {
        /// <summary>
        /// Both arrays are created empty on purpose: a default ImmutableArray throws as soon as it
        /// is enumerated or extended.
        /// </summary>
        public static readonly Uses None = new([], []);

        /// <summary>
        /// Joins without removing duplicates; the sets in Collected do that.
        /// </summary>
        public Uses With(Uses other) => new(Types.AddRange(other.Types), Namespaces.AddRange(other.Namespaces));
    }

    /// <summary>
    /// The signature decoder works from the inside out, calling these methods for the parts and
    /// handing the results to the method for the whole. For Dictionary&lt;string,
    /// List&lt;TypeUses&gt;&gt;, string gives nothing, Dictionary and List each give
    /// System.Collections.Generic, and TypeUses gives its handle. The context argument is null
    /// throughout and nothing here depends on it.
    /// </summary>
    private sealed class SignatureUses(MetadataReader reader) : ISignatureTypeProvider<Uses, object?>
    {
        /// <summary>
        /// Takes the three type kinds only. Entity selects them beforehand, and any other kind
        /// would fail in the last cast.
        /// </summary>
        public Uses Type(EntityHandle handle) => handle.Kind switch
        {
            HandleKind.TypeDefinition => GetTypeFromDefinition(reader, (TypeDefinitionHandle)handle, 0),
            HandleKind.TypeReference => GetTypeFromReference(reader, (TypeReferenceHandle)handle, 0),
            _ => GetTypeFromSpecification(reader, null, (TypeSpecificationHandle)handle, 0),
        };

        /// <summary>
        /// Reduced to the outermost type, so that using a nested type counts as using the type
        /// around it, under the same key as in found.
        /// </summary>
        public Uses GetTypeFromDefinition(MetadataReader r, TypeDefinitionHandle handle, byte rawTypeKind) =>
            new([Outermost(r, handle)], []);

        public Uses GetTypeFromReference(MetadataReader r, TypeReferenceHandle handle, byte rawTypeKind)
        {
            var reference = r.GetTypeReference(handle);
            // A nested type's reference has no namespace of its own and is scoped to its enclosing
            // type. Climbing from Dictionary's Enumerator reaches Dictionary and so
            // System.Collections.Generic.
            while (reference.ResolutionScope.Kind == HandleKind.TypeReference)
                reference = r.GetTypeReference((TypeReferenceHandle)reference.ResolutionScope);
            return new([], [r.GetString(reference.Namespace)]);
        }

        /// <summary>
        /// Decoding comes back into this same provider, so constructed types of any depth are taken
        /// apart here.
        /// </summary>
        public Uses GetTypeFromSpecification(MetadataReader r, object? context, TypeSpecificationHandle handle, byte rawTypeKind) =>
            r.GetTypeSpecification(handle).DecodeSignature(this, context);

        public Uses GetGenericInstantiation(Uses genericType, ImmutableArray<Uses> typeArguments) =>
            typeArguments.Aggregate(genericType, (all, t) => all.With(t));

        public Uses GetFunctionPointerType(MethodSignature<Uses> signature) =>
            signature.ParameterTypes.Aggregate(signature.ReturnType, (all, t) => all.With(t));

        /// <summary>
        /// The modifier counts as a use: an init accessor carries IsExternalInit on its return type
        /// and so adds System.Runtime.CompilerServices, if that type comes from another assembly.
        /// </summary>
        public Uses GetModifiedType(Uses modifier, Uses unmodifiedType, bool isRequired) => unmodifiedType.With(modifier);
        /// <summary>
        /// Arrays, references, pointers and pinned locals add nothing of their own and pass on what
        /// their element uses.
        /// </summary>
        public Uses GetSZArrayType(Uses elementType) => elementType;
        public Uses GetArrayType(Uses elementType, ArrayShape shape) => elementType;
        public Uses GetByReferenceType(Uses elementType) => elementType;
        public Uses GetPointerType(Uses elementType) => elementType;
        public Uses GetPinnedType(Uses elementType) => elementType;
        /// <summary>
        /// Built-in types such as int and string have a code instead of a handle in signatures, so
        /// they do not bring in System. A member call on string does, through its type reference.
        /// </summary>
        public Uses GetPrimitiveType(PrimitiveTypeCode typeCode) => Uses.None;
        /// <summary>
        /// A type parameter names no type here. Its constraints are read by GenericParameters, and
        /// actual arguments are counted where they are supplied.
        /// </summary>
        public Uses GetGenericMethodParameter(object? context, int index) => Uses.None;
        public Uses GetGenericTypeParameter(object? context, int index) => Uses.None;
    }
}

/// <summary>
/// One type written in the assembly: the other types of the same assembly that it uses, the namespaces
/// of other assemblies that it uses, and the source files it was compiled from.
/// </summary>
public sealed record TypeUses(
    string FullName,
    string Namespace,
    ImmutableSortedSet<string> UsesTypes,
    ImmutableSortedSet<string> UsesExternalNamespaces,
    ImmutableSortedSet<string> Files);
