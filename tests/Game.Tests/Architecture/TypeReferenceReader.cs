/*
 * Reads an assembly file as metadata, without loading it, and collects which of its own types name
 * which others. Read runs one Walk over the type definitions; Walk.Type first sets _from, and
 * every later step records pairs against it. Entity resolves handles, Instructions finds the
 * tokens in IL, and TypesInSignature flattens a signature into type definitions. All of them end
 * in Add, which folds nested types into their outermost type and drops a type's mentions of
 * itself. Types of other assemblies leave no pair.
 */
using System.Collections.Immutable;
using System.Reflection;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace Game.Tests.Architecture;

/// <summary>
/// Reads which of an assembly's own types each of its types names: base types, interfaces,
/// constraints, field, property, event and method signatures, attributes, locals, catch clauses
/// and every token in the method bodies. Compiler-made nested types (closures, iterators) count
/// for the type that wrote them.
/// </summary>
public static class TypeReferenceReader
{
    /// <summary>Each pair: full name of the naming type, full name of the named one.</summary>
    public static IReadOnlySet<(string From, string To)> Read(string assemblyPath)
    {
        // The metadata reader works on memory owned by the PE reader, so both must stay open until
        // the walk is done. The returned pairs hold plain strings and outlive them.
        using var stream = File.OpenRead(assemblyPath);
        using var pe = new PEReader(stream);
        var md = pe.GetMetadataReader();
        var walk = new Walk(md, pe);
        // The list holds nested types too, so each closure or iterator class gets its own turn and
        // Type need not descend into nested types.
        foreach (var handle in md.TypeDefinitions)
            walk.Type(handle);
        return walk.Pairs;
    }

    private sealed class Walk(MetadataReader md, PEReader pe)
    {
        /// <summary>
        /// Maps an opcode's value to the kind of operand that follows it, built by reflection from
        /// the static fields of OpCodes. Two-byte opcodes have negative keys: ceq is 0xFE01, which
        /// is -511 as a short.
        /// </summary>
        private static readonly Dictionary<short, OperandType> Operands = typeof(OpCodes)
            .GetFields(BindingFlags.Public | BindingFlags.Static)
            .Select(f => (OpCode)f.GetValue(null)!)
            .ToDictionary(o => o.Value, o => o.OperandType);

        private readonly TypesInSignature _signatures = new();
        public HashSet<(string, string)> Pairs { get; } = new();
        /// <summary>
        /// The naming side of each pair, already reduced to its outermost type. Only Type sets it,
        /// so the other methods give right pairs only when called beneath Type.
        /// </summary>
        private TypeDefinitionHandle _from;

        public void Type(TypeDefinitionHandle handle)
        {
            // For a closure class nested in ByLambda this is ByLambda, so whatever the lambda's
            // body names counts for ByLambda.
            _from = Outermost(handle);
            var type = md.GetTypeDefinition(handle);
            // Interfaces have a nil base type, which Entity ignores.
            Entity(type.BaseType);
            foreach (var i in type.GetInterfaceImplementations())
                Entity(md.GetInterfaceImplementation(i).Interface);
            GenericParameters(type.GetGenericParameters());
            Attributes(type.GetCustomAttributes());
            foreach (var f in type.GetFields())
            {
                var field = md.GetFieldDefinition(f);
                Add(field.DecodeSignature(_signatures, null));
                Attributes(field.GetCustomAttributes());
            }
            foreach (var p in type.GetProperties())
            {
                // An ordinary property has no parameter types here; an indexer has one for each
                // index.
                var sig = md.GetPropertyDefinition(p).DecodeSignature(_signatures, null);
                Add(sig.ReturnType);
                foreach (var t in sig.ParameterTypes) Add(t);
            }
            foreach (var e in type.GetEvents())
                Entity(md.GetEventDefinition(e).Type);
            foreach (var m in type.GetMethods())
                Method(md.GetMethodDefinition(m));
        }

        private void Method(MethodDefinition method)
        {
            var sig = method.DecodeSignature(_signatures, null);
            Add(sig.ReturnType);
            foreach (var t in sig.ParameterTypes) Add(t);
            GenericParameters(method.GetGenericParameters());
            Attributes(method.GetCustomAttributes());
            // Abstract methods, for example, have address 0: there are no locals, catch clauses or
            // IL to read, and the signature has been handled already.
            if (method.RelativeVirtualAddress == 0) return;
            var body = pe.GetMethodBody(method.RelativeVirtualAddress);
            if (!body.LocalSignature.IsNil)
                foreach (var t in md.GetStandaloneSignature(body.LocalSignature).DecodeLocalSignature(_signatures, null))
                    Add(t);
            // Finally and fault regions have a nil catch type, which Entity ignores.
            foreach (var region in body.ExceptionRegions)
                Entity(region.CatchType);
            Instructions(body.GetILReader());
        }

        /// <summary>
        /// Steps through the IL one instruction at a time. Every case must consume exactly its
        /// operand, because one wrong length would make the loop take operand bytes for opcodes
        /// from there on.
        /// </summary>
        private void Instructions(BlobReader il)
        {
            while (il.RemainingBytes > 0)
            {
                short code = il.ReadByte();
                // 0xFE announces a two-byte opcode. The bytes FE 01 become 0xFE01, cast to the
                // same negative short that keys the table; unchecked lets that cast wrap in a
                // checked build too.
                if (code == 0xFE) code = unchecked((short)(0xFE00 | il.ReadByte()));
                switch (Operands[code])
                {
                    // These operands are four-byte tokens that lead to a type, a member or a call
                    // signature. The token of ldstr is left to the default branch, since it points
                    // at string data and names no type.
                    case OperandType.InlineField or OperandType.InlineMethod or OperandType.InlineTok
                        or OperandType.InlineType or OperandType.InlineSig:
                        Entity(MetadataTokens.EntityHandle(il.ReadInt32()));
                        break;
                    case OperandType.InlineSwitch:
                        // A switch holds a count and then that many four-byte offsets: a count of
                        // 3 means 12 more bytes to skip.
                        var targets = il.ReadInt32();
                        il.Offset += 4 * targets;
                        break;
                    case OperandType.InlineNone:
                        break;
                    case OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar:
                        il.Offset += 1;
                        break;
                    case OperandType.InlineVar:
                        il.Offset += 2;
                        break;
                    case OperandType.InlineI8 or OperandType.InlineR:
                        il.Offset += 8;
                        break;
                    default:
                        // What remains is four bytes wide: long branch offsets, 32-bit integers,
                        // single-precision floats and string tokens.
                        il.Offset += 4;
                        break;
                }
            }
        }

        /// <summary>
        /// Turns a handle of any kind into types, calling itself where one handle wraps another.
        /// Kinds without a case add nothing, notably TypeReference, which stands for a type in
        /// another assembly.
        /// </summary>
        private void Entity(EntityHandle handle)
        {
            if (handle.IsNil) return;
            switch (handle.Kind)
            {
                case HandleKind.TypeDefinition:
                    Add((TypeDefinitionHandle)handle);
                    break;
                case HandleKind.TypeSpecification:
                    Add(md.GetTypeSpecification((TypeSpecificationHandle)handle).DecodeSignature(_signatures, null));
                    break;
                case HandleKind.FieldDefinition:
                    // Using a member names the type that declares it: loading Target.Count adds
                    // Target.
                    Add(md.GetFieldDefinition((FieldDefinitionHandle)handle).GetDeclaringType());
                    break;
                case HandleKind.MethodDefinition:
                    Add(md.GetMethodDefinition((MethodDefinitionHandle)handle).GetDeclaringType());
                    break;
                case HandleKind.MemberReference:
                    // Covers members of outside types and of constructed generics. For
                    // List<Target>.Add the parent is the specification List<Target>, which yields
                    // Target, while the parameter is just the list's type parameter and yields
                    // nothing.
                    var member = md.GetMemberReference((MemberReferenceHandle)handle);
                    Entity(member.Parent);
                    if (member.GetKind() == MemberReferenceKind.Method)
                    {
                        var sig = member.DecodeMethodSignature(_signatures, null);
                        Add(sig.ReturnType);
                        foreach (var t in sig.ParameterTypes) Add(t);
                    }
                    else
                    {
                        Add(member.DecodeFieldSignature(_signatures, null));
                    }
                    break;
                case HandleKind.MethodSpecification:
                    // A call such as M<Target>() names both M's declaring type and Target. M
                    // itself may be a definition or a member reference, hence the recursion.
                    var spec = md.GetMethodSpecification((MethodSpecificationHandle)handle);
                    Entity(spec.Method);
                    foreach (var t in spec.DecodeSignature(_signatures, null)) Add(t);
                    break;
                case HandleKind.StandaloneSignature:
                    // Reached from calli, whose token is the signature of the function called
                    // through a pointer.
                    var call = md.GetStandaloneSignature((StandaloneSignatureHandle)handle).DecodeMethodSignature(_signatures, null);
                    Add(call.ReturnType);
                    foreach (var t in call.ParameterTypes) Add(t);
                    break;
            }
        }

        private void GenericParameters(GenericParameterHandleCollection parameters)
        {
            foreach (var p in parameters)
                foreach (var c in md.GetGenericParameter(p).GetConstraints())
                    Entity(md.GetGenericParameterConstraint(c).Type);
        }

        private void Attributes(CustomAttributeHandleCollection attributes)
        {
            // The attribute's class is found through its constructor, which is a method definition
            // if the class belongs to this assembly.
            foreach (var a in attributes)
                Entity(md.GetCustomAttribute(a).Constructor);
        }

        private void Add(ImmutableArray<TypeDefinitionHandle> types)
        {
            foreach (var t in types) Add(t);
        }

        private void Add(TypeDefinitionHandle to)
        {
            var outer = Outermost(to);
            // Both sides are outermost types here, so ByIterator creating its own state machine
            // gives no pair. The set keeps repeated mentions as one.
            if (outer != _from) Pairs.Add((Name(_from), Name(outer)));
        }

        private TypeDefinitionHandle Outermost(TypeDefinitionHandle handle)
        {
            // Climbs until there is no declaring type: for C inside B inside A the result is A,
            // and a top-level type is returned as it is.
            while (true)
            {
                var declaring = md.GetTypeDefinition(handle).GetDeclaringType();
                if (declaring.IsNil) return handle;
                handle = declaring;
            }
        }

        /// <summary>
        /// Suits outermost types only, since metadata leaves the namespace of a nested type empty.
        /// </summary>
        private string Name(TypeDefinitionHandle handle)
        {
            var type = md.GetTypeDefinition(handle);
            var ns = md.GetString(type.Namespace);
            var name = md.GetString(type.Name);
            return ns.Length == 0 ? name : ns + "." + name;
        }
    }

    /// <summary>Decodes a signature into the assembly's own types it mentions.</summary>
    private sealed class TypesInSignature : ISignatureTypeProvider<ImmutableArray<TypeDefinitionHandle>, object?>
    {
        private static readonly ImmutableArray<TypeDefinitionHandle> None = ImmutableArray<TypeDefinitionHandle>.Empty;

        public ImmutableArray<TypeDefinitionHandle> GetTypeFromDefinition(MetadataReader reader, TypeDefinitionHandle handle, byte rawTypeKind) => [handle];
        public ImmutableArray<TypeDefinitionHandle> GetTypeFromReference(MetadataReader reader, TypeReferenceHandle handle, byte rawTypeKind) => None;
        public ImmutableArray<TypeDefinitionHandle> GetTypeFromSpecification(MetadataReader reader, object? genericContext, TypeSpecificationHandle handle, byte rawTypeKind) =>
            reader.GetTypeSpecification(handle).DecodeSignature(this, genericContext);
        public ImmutableArray<TypeDefinitionHandle> GetPrimitiveType(PrimitiveTypeCode typeCode) => None;
        /// <summary>
        /// Type parameters resolve to nothing, so the context is never consulted and callers can
        /// pass null. Their constraints are gathered by GenericParameters instead.
        /// </summary>
        public ImmutableArray<TypeDefinitionHandle> GetGenericMethodParameter(object? genericContext, int index) => None;
        public ImmutableArray<TypeDefinitionHandle> GetGenericTypeParameter(object? genericContext, int index) => None;
        /// <summary>
        /// Arrays, pointers, references and pinned types add nothing of their own: Target[] gives
        /// just Target.
        /// </summary>
        public ImmutableArray<TypeDefinitionHandle> GetSZArrayType(ImmutableArray<TypeDefinitionHandle> elementType) => elementType;
        public ImmutableArray<TypeDefinitionHandle> GetArrayType(ImmutableArray<TypeDefinitionHandle> elementType, ArrayShape shape) => elementType;
        public ImmutableArray<TypeDefinitionHandle> GetPointerType(ImmutableArray<TypeDefinitionHandle> elementType) => elementType;
        public ImmutableArray<TypeDefinitionHandle> GetByReferenceType(ImmutableArray<TypeDefinitionHandle> elementType) => elementType;
        public ImmutableArray<TypeDefinitionHandle> GetPinnedType(ImmutableArray<TypeDefinitionHandle> elementType) => elementType;
        /// <summary>
        /// Only the type itself counts; a modifier such as IsExternalInit on an init setter is
        /// dropped.
        /// </summary>
        public ImmutableArray<TypeDefinitionHandle> GetModifiedType(ImmutableArray<TypeDefinitionHandle> modifier, ImmutableArray<TypeDefinitionHandle> unmodifiedType, bool isRequired) => unmodifiedType;
        /// <summary>
        /// List&lt;Target&gt; gives nothing for List plus Target for its argument. Nested arguments
        /// arrive already flattened, so Dictionary&lt;A, List&lt;B&gt;&gt; gives A and B.
        /// </summary>
        public ImmutableArray<TypeDefinitionHandle> GetGenericInstantiation(ImmutableArray<TypeDefinitionHandle> genericType, ImmutableArray<ImmutableArray<TypeDefinitionHandle>> typeArguments) =>
            genericType.AddRange(typeArguments.SelectMany(a => a));
        public ImmutableArray<TypeDefinitionHandle> GetFunctionPointerType(MethodSignature<ImmutableArray<TypeDefinitionHandle>> signature) =>
            signature.ReturnType.AddRange(signature.ParameterTypes.SelectMany(p => p));
    }
}
