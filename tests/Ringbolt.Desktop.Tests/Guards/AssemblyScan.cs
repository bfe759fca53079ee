using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace Ringbolt.Desktop.Tests.Guards;

/// <summary>
/// Reads a built assembly's metadata and method bodies (no loading, no running): which types of another assembly it
/// names, and which outside members each of its own types uses.
/// </summary>
internal static class AssemblyScan
{
    /// <summary>One use of a member of another assembly from a method body: <see cref="User"/> is the outermost
    /// type that declares the method (a lambda's closure counts as its enclosing type); <see cref="Parameters"/> is
    /// the member's parameter count (-1 for a field or a type).</summary>
    public readonly record struct Use(string User, string Type, string Member, int Parameters)
    {
        public override string ToString() => $"{User} uses {Type}.{Member}" + (Parameters >= 0 ? $" ({Parameters} parameters)" : "");
    }

    /// <summary>The full names (nested types as Outer+Inner) of every type of <paramref name="fromAssembly"/> that
    /// the assembly at <paramref name="path"/> refers to.</summary>
    public static SortedSet<string> ReferencedTypes(string path, string fromAssembly)
    {
        using var pe = new PEReader(File.OpenRead(path));
        var md = pe.GetMetadataReader();
        var found = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var h in md.TypeReferences)
            if (AssemblyOf(md, h) == fromAssembly) found.Add(Name(md, h));
        return found;
    }

    /// <summary>Every use, from the method bodies of the assembly at <paramref name="path"/>, of a member or type
    /// that another assembly defines.</summary>
    public static List<Use> ExternalUses(string path)
    {
        using var pe = new PEReader(File.OpenRead(path));
        var md = pe.GetMetadataReader();
        var uses = new List<Use>();
        foreach (var th in md.TypeDefinitions)
        {
            string user = Outermost(md, th);
            foreach (var mh in md.GetTypeDefinition(th).GetMethods())
            {
                var method = md.GetMethodDefinition(mh);
                if (method.RelativeVirtualAddress == 0) continue;
                var il = pe.GetMethodBody(method.RelativeVirtualAddress).GetILReader();
                while (il.RemainingBytes > 0)
                {
                    var op = ReadOpCode(ref il);
                    if (op.OperandType is OperandType.InlineMethod or OperandType.InlineField or OperandType.InlineType or OperandType.InlineTok)
                    {
                        var handle = MetadataTokens.EntityHandle(il.ReadInt32());
                        if (Describe(md, handle) is { } use) uses.Add(use with { User = user });
                    }
                    else Skip(ref il, op.OperandType);
                }
            }
        }
        return uses;
    }

    static Use? Describe(MetadataReader md, EntityHandle handle)
    {
        switch (handle.Kind)
        {
            case HandleKind.MemberReference:
                var member = md.GetMemberReference((MemberReferenceHandle)handle);
                if (member.Parent.Kind != HandleKind.TypeReference) return null;
                int parameters = -1;
                if (member.GetKind() == MemberReferenceKind.Method)
                {
                    var sig = md.GetBlobReader(member.Signature);
                    var header = sig.ReadSignatureHeader();
                    if (header.IsGeneric) sig.ReadCompressedInteger();
                    parameters = sig.ReadCompressedInteger();
                }
                return new Use("", Name(md, (TypeReferenceHandle)member.Parent), md.GetString(member.Name), parameters);
            case HandleKind.TypeReference:
                return new Use("", Name(md, (TypeReferenceHandle)handle), "", -1);
            default:
                return null;
        }
    }

    static string? AssemblyOf(MetadataReader md, TypeReferenceHandle h)
    {
        EntityHandle scope = md.GetTypeReference(h).ResolutionScope;
        while (scope.Kind == HandleKind.TypeReference) scope = md.GetTypeReference((TypeReferenceHandle)scope).ResolutionScope;
        return scope.Kind == HandleKind.AssemblyReference
            ? md.GetString(md.GetAssemblyReference((AssemblyReferenceHandle)scope).Name)
            : null;
    }

    static string Name(MetadataReader md, TypeReferenceHandle h)
    {
        var t = md.GetTypeReference(h);
        if (t.ResolutionScope.Kind == HandleKind.TypeReference)
            return Name(md, (TypeReferenceHandle)t.ResolutionScope) + "+" + md.GetString(t.Name);
        string ns = md.GetString(t.Namespace);
        return ns.Length == 0 ? md.GetString(t.Name) : ns + "." + md.GetString(t.Name);
    }

    static string Outermost(MetadataReader md, TypeDefinitionHandle h)
    {
        var t = md.GetTypeDefinition(h);
        while (t.IsNested) t = md.GetTypeDefinition(t.GetDeclaringType());
        string ns = md.GetString(t.Namespace);
        return ns.Length == 0 ? md.GetString(t.Name) : ns + "." + md.GetString(t.Name);
    }

    static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes).GetFields()
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    static OpCode ReadOpCode(ref BlobReader il)
    {
        byte first = il.ReadByte();
        short value = first == 0xFE ? (short)(0xFE00 | il.ReadByte()) : first;
        return OpCodesByValue[value];
    }

    static void Skip(ref BlobReader il, OperandType operand)
    {
        int size = operand switch
        {
            OperandType.InlineNone => 0,
            OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
            OperandType.InlineVar => 2,
            OperandType.InlineI8 or OperandType.InlineR => 8,
            OperandType.InlineSwitch => 4 * il.ReadInt32(),
            _ => 4,
        };
        il.Offset += size;
    }
}
