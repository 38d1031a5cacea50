/*
 * Builds the type dependency graph of one assembly from its metadata, without loading the assembly
 * for execution. Of opens the file and runs Collect, which gathers the handles each type
 * definition names into a fresh set and then turns them into name pairs. Signatures reach that set
 * through AddBlob and the Collector, while IL bodies reach it through AddBody and AddEntity. The
 * set is passed down and filled as a side effect, so the helpers return nothing. The metadata
 * reader depends on the open PEReader, so collecting has to finish before Of disposes it.
 */
using System.Collections.Immutable;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace Game.Tests.Architecture;

/// <summary>
/// Reads a compiled assembly's metadata and lists, for every type defined in it, the other types of the same
/// assembly it names: base type and interfaces, field, property and method signatures, locals, and every type,
/// method and field token in the method bodies (so calls, field reads, casts and generic arguments all count).
/// Nested and compiler-made types (closures, iterators) count as their outermost type.
/// </summary>
internal sealed class TypeReferences
{
    /// <summary>
    /// Maps each IL opcode to the kind of operand that follows it, which is how AddBody knows how
    /// many bytes to step over. Two-byte opcodes have negative keys: ceq is FE 01, which as a short
    /// is -511.
    /// </summary>
    private static readonly Dictionary<short, OperandType> Operands = typeof(OpCodes)
        .GetFields()
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value, o => o.OperandType);

    private readonly MetadataReader _md;
    /// <summary>
    /// Full names already built, keyed by handle, since the same type turns up in many pairs.
    /// </summary>
    private readonly Dictionary<TypeDefinitionHandle, string> _names = new();

    private TypeReferences(MetadataReader md) => _md = md;

    /// <summary>Every (from, to) pair of outermost type full names; a type's references to itself are left out.</summary>
    public static HashSet<(string From, string To)> Of(string assemblyPath)
    {
        using var stream = File.OpenRead(assemblyPath);
        using var pe = new PEReader(stream);
        var refs = new TypeReferences(pe.GetMetadataReader());
        return refs.Collect(pe);
    }

    /// <summary>
    /// Nested types come up as definitions of their own in this loop. Their findings are credited
    /// to the outermost type, and the result set merges the duplicates. A closure nested in
    /// Game.Car that uses Game.Track therefore gives (Game.Car, Game.Track).
    /// </summary>
    private HashSet<(string, string)> Collect(PEReader pe)
    {
        var result = new HashSet<(string, string)>();
        foreach (var handle in _md.TypeDefinitions)
        {
            var from = Outermost(handle);
            var found = new HashSet<TypeDefinitionHandle>();
            var type = _md.GetTypeDefinition(handle);
            // The base type is a nil handle for interfaces and for the module's own pseudo-type;
            // AddEntity ignores nil.
            AddEntity(type.BaseType, found);
            foreach (var i in type.GetInterfaceImplementations()) AddEntity(_md.GetInterfaceImplementation(i).Interface, found);
            foreach (var f in type.GetFields()) AddSignature(_md.GetFieldDefinition(f).Signature, found, field: true);
            // A property signature has the same layout as a method signature, so it goes through
            // the method decoder.
            foreach (var p in type.GetProperties()) AddSignature(_md.GetPropertyDefinition(p).Signature, found);
            foreach (var m in type.GetMethods())
            {
                var method = _md.GetMethodDefinition(m);
                AddSignature(method.Signature, found);
                // Address 0 means there is no body, as with abstract and interface methods; the
                // signature has already been counted by then.
                if (method.RelativeVirtualAddress == 0) continue;
                var body = pe.GetMethodBody(method.RelativeVirtualAddress);
                if (!body.LocalSignature.IsNil)
                    AddLocals(_md.GetStandaloneSignature(body.LocalSignature).Signature, found);
                AddBody(body.GetILReader(), found);
            }
            foreach (var t in found)
            {
                var to = Outermost(t);
                // Both sides are reduced to their outermost type before comparing, so a type using
                // its own nested types adds no pair.
                if (to != from) result.Add((Name(from), Name(to)));
            }
        }
        return result;
    }

    /// <summary>
    /// Climbs the chain of declaring types until one has none. A top-level type returns itself.
    /// </summary>
    private TypeDefinitionHandle Outermost(TypeDefinitionHandle handle)
    {
        while (true)
        {
            var declaring = _md.GetTypeDefinition(handle).GetDeclaringType();
            if (declaring.IsNil) return handle;
            handle = declaring;
        }
    }

    /// <summary>
    /// Expects a top-level handle, because metadata leaves the namespace of a nested type empty.
    /// Generic types keep their arity suffix, as in Game.Pool`1.
    /// </summary>
    private string Name(TypeDefinitionHandle handle)
    {
        if (_names.TryGetValue(handle, out var name)) return name;
        var t = _md.GetTypeDefinition(handle);
        var ns = _md.GetString(t.Namespace);
        name = (ns.Length > 0 ? ns + "." : "") + _md.GetString(t.Name);
        _names[handle] = name;
        return name;
    }

    /// <summary>
    /// Resolves one metadata token to type definitions of this assembly. Kinds without a case, such
    /// as a reference to a type in another assembly, add nothing.
    /// </summary>
    private void AddEntity(EntityHandle handle, HashSet<TypeDefinitionHandle> found)
    {
        if (handle.IsNil) return;
        switch (handle.Kind)
        {
            case HandleKind.TypeDefinition:
                found.Add((TypeDefinitionHandle)handle);
                break;
            case HandleKind.TypeSpecification:
                // A constructed type, such as a generic instantiation or an array, is stored as a
                // signature, so its parts are found by decoding it.
                AddBlob(_md.GetTypeSpecification((TypeSpecificationHandle)handle).Signature, found, Blob.Type);
                break;
            case HandleKind.MethodDefinition:
                // Only the owner is added; the types in the method's signature are counted for
                // that owner when Collect reaches it.
                found.Add(_md.GetMethodDefinition((MethodDefinitionHandle)handle).GetDeclaringType());
                break;
            case HandleKind.FieldDefinition:
                found.Add(_md.GetFieldDefinition((FieldDefinitionHandle)handle).GetDeclaringType());
                break;
            case HandleKind.MemberReference:
                var member = _md.GetMemberReference((MemberReferenceHandle)handle);
                // The parent matters for members of generic instantiations: a call to
                // List<Car>.Add has List<Car> as its parent, and Car appears there, while the
                // signature only says "type parameter 0".
                AddEntity(member.Parent, found);
                if (member.GetKind() == MemberReferenceKind.Method) AddSignature(member.Signature, found);
                else AddSignature(member.Signature, found, field: true);
                break;
            case HandleKind.MethodSpecification:
                var generic = _md.GetMethodSpecification((MethodSpecificationHandle)handle);
                // The generic method itself is a definition or a member reference, so one
                // recursive step resolves it; the type arguments sit in the separate signature
                // decoded next.
                AddEntity(generic.Method, found);
                AddBlob(generic.Signature, found, Blob.MethodSpec);
                break;
        }
    }

    /// <summary>
    /// Says which grammar a signature blob follows. The blob has to be read with the matching
    /// decoder method, as each kind is laid out differently.
    /// </summary>
    private enum Blob { Type, Field, Method, Locals, MethodSpec }

    private void AddSignature(BlobHandle blob, HashSet<TypeDefinitionHandle> found, bool field = false) =>
        AddBlob(blob, found, field ? Blob.Field : Blob.Method);

    private void AddLocals(BlobHandle blob, HashSet<TypeDefinitionHandle> found) => AddBlob(blob, found, Blob.Locals);

    private void AddBlob(BlobHandle blob, HashSet<TypeDefinitionHandle> found, Blob kind)
    {
        // The decoder's return values are empty; the useful result is what the Collector adds to
        // the set while decoding.
        var decoder = new SignatureDecoder<Unit, Unit>(new Collector(found), _md, default);
        var reader = _md.GetBlobReader(blob);
        switch (kind)
        {
            case Blob.Type: decoder.DecodeType(ref reader); break;
            case Blob.Field: decoder.DecodeFieldSignature(ref reader); break;
            case Blob.Method: decoder.DecodeMethodSignature(ref reader); break;
            case Blob.Locals: decoder.DecodeLocalSignature(ref reader); break;
            case Blob.MethodSpec: decoder.DecodeMethodSpecificationSignature(ref reader); break;
        }
    }

    /// <summary>
    /// Walks the instructions one by one. Every operand must be consumed at its exact size, or the
    /// next byte read as an opcode would be the middle of an operand. The reader is a struct passed
    /// by value, so advancing it here leaves the caller's copy alone.
    /// </summary>
    private void AddBody(BlobReader il, HashSet<TypeDefinitionHandle> found)
    {
        while (il.RemainingBytes > 0)
        {
            short code = il.ReadByte();
            // FE is the prefix of the two-byte opcodes. The cast has to wrap to a negative short
            // to match the keys in Operands.
            if (code == 0xFE) code = unchecked((short)(0xFE00 | il.ReadByte()));
            switch (Operands[code])
            {
                case OperandType.InlineNone: break;
                case OperandType.ShortInlineBrTarget:
                case OperandType.ShortInlineI:
                case OperandType.ShortInlineVar: il.ReadByte(); break;
                case OperandType.InlineVar: il.ReadInt16(); break;
                case OperandType.InlineBrTarget:
                case OperandType.InlineI:
                case OperandType.ShortInlineR:
                case OperandType.InlineString:
                case OperandType.InlineSig: il.ReadInt32(); break;
                case OperandType.InlineI8:
                case OperandType.InlineR: il.ReadInt64(); break;
                case OperandType.InlineSwitch:
                    // A switch holds a target count followed by that many 4-byte offsets: 3
                    // targets take 4 + 12 = 16 bytes.
                    var n = il.ReadInt32();
                    for (int i = 0; i < n; i++) il.ReadInt32();
                    break;
                case OperandType.InlineField:
                case OperandType.InlineMethod:
                case OperandType.InlineTok:
                case OperandType.InlineType:
                    // These four operand kinds are 4-byte metadata tokens that name a type, a
                    // field or a method; ldtoken may carry any of the three.
                    AddEntity(MetadataTokens.EntityHandle(il.ReadInt32()), found);
                    break;
                // Stops instead of skipping, since an operand of unknown size would put the rest
                // of the body out of step.
                default: throw new InvalidOperationException($"unknown operand type of IL code {code:X}");
            }
        }
    }

    /// <summary>
    /// An empty result type: the decoder demands a value for every type it decodes, and here only
    /// the visit counts.
    /// </summary>
    internal readonly struct Unit;

    /// <summary>Notes every type definition a signature names.</summary>
    private sealed class Collector(HashSet<TypeDefinitionHandle> found) : ISignatureTypeProvider<Unit, Unit>
    {
        public Unit GetTypeFromDefinition(MetadataReader reader, TypeDefinitionHandle handle, byte rawTypeKind)
        {
            found.Add(handle);
            return default;
        }

        /// <summary>
        /// A type reference points outside this module's definitions, so it adds nothing.
        /// </summary>
        public Unit GetTypeFromReference(MetadataReader reader, TypeReferenceHandle handle, byte rawTypeKind) => default;
        public Unit GetTypeFromSpecification(MetadataReader reader, Unit context, TypeSpecificationHandle handle, byte rawTypeKind)
        {
            var constructed = reader.GetTypeSpecification(handle);
            var blob = reader.GetBlobReader(constructed.Signature);
            // Decodes the nested specification with this same collector, so its definitions land
            // in the same set.
            new SignatureDecoder<Unit, Unit>(this, reader, default).DecodeType(ref blob);
            return default;
        }

        public Unit GetPrimitiveType(PrimitiveTypeCode typeCode) => default;
        /// <summary>
        /// Element types and type arguments are decoded before the shapes built from them, so the
        /// definitions inside are already noted when this and the methods below are called.
        /// </summary>
        public Unit GetSZArrayType(Unit elementType) => default;
        public Unit GetArrayType(Unit elementType, ArrayShape shape) => default;
        public Unit GetByReferenceType(Unit elementType) => default;
        public Unit GetPointerType(Unit elementType) => default;
        public Unit GetPinnedType(Unit elementType) => default;
        public Unit GetGenericInstantiation(Unit genericType, ImmutableArray<Unit> typeArguments) => default;
        public Unit GetGenericMethodParameter(Unit genericContext, int index) => default;
        public Unit GetGenericTypeParameter(Unit genericContext, int index) => default;
        public Unit GetFunctionPointerType(MethodSignature<Unit> signature) => default;
        public Unit GetModifiedType(Unit modifier, Unit unmodifiedType, bool isRequired) => default;
    }
}
