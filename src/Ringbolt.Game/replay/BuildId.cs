using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;
using System.Security.Cryptography;
using Ringbolt.Platform;

namespace Ringbolt.Game.Replays;

/// <summary>
/// The content id of this build of the game: a hash of what the game's own assemblies (the game, with every mesh,
/// sound and scene it builds in code, and the runtime it stands on) hold as code and data: their string, user-string
/// and blob heaps (names, literals, signatures, constants, attributes), every type, field and method with its
/// attributes, and every method's IL and every field's initial data. Nothing that depends on where or how the file
/// was laid out goes in (module id, RVAs, the debug directory's paths, 32/64-bit headers), so a ReadyToRun build and
/// a plain build of the same sources in the same configuration get the same id.
/// </summary>
public static class BuildId
{
    private static readonly Lazy<string> CurrentValue = new(() =>
        Compute(typeof(BuildId).Assembly.Location, typeof(Engine).Assembly.Location));

    /// <summary>Lowercase hex, 32 characters.</summary>
    public static string Current => CurrentValue.Value;

    /// <summary>The id of the assemblies at <paramref name="paths"/> (in this order).</summary>
    public static string Compute(params string[] paths)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var path in paths)
        {
            using var stream = File.OpenRead(path);
            using var pe = new PEReader(stream);
            Add(sha, pe);
        }
        return Convert.ToHexString(sha.GetHashAndReset(), 0, 16).ToLowerInvariant();
    }

    private static void Add(IncrementalHash sha, PEReader pe)
    {
        var md = pe.GetMetadataReader();
        void Bytes(ReadOnlySpan<byte> b) { Int(b.Length); sha.AppendData(b); }
        void Int(int v) { Span<byte> b = stackalloc byte[4]; System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(b, v); sha.AppendData(b); }
        var metadata = pe.GetMetadata().GetContent();
        ReadOnlySpan<byte> Heap(HeapIndex h) => metadata.AsSpan().Slice(md.GetHeapMetadataOffset(h), md.GetHeapSize(h));
        Bytes(Heap(HeapIndex.String));
        Bytes(Heap(HeapIndex.UserString));
        Bytes(Heap(HeapIndex.Blob));
        foreach (var th in md.TypeDefinitions)
        {
            var t = md.GetTypeDefinition(th);
            Int(MetadataTokens.GetToken(th));
            Int((int)t.Attributes);
            Int(MetadataTokens.GetHeapOffset(t.Name));
            Int(MetadataTokens.GetHeapOffset(t.Namespace));
            Int(t.BaseType.IsNil ? 0 : MetadataTokens.GetToken(t.BaseType));
            var layout = t.GetLayout();
            Int(layout.Size);
            Int(layout.PackingSize);
            foreach (var fh in t.GetFields())
            {
                var f = md.GetFieldDefinition(fh);
                Int((int)f.Attributes);
                Int(MetadataTokens.GetHeapOffset(f.Name));
                Int(MetadataTokens.GetHeapOffset(f.Signature));
                int rva = f.GetRelativeVirtualAddress();
                if (rva != 0) Bytes(FieldData(pe, md, f, rva));
            }
            foreach (var mh in t.GetMethods())
            {
                var m = md.GetMethodDefinition(mh);
                Int((int)m.Attributes);
                Int((int)m.ImplAttributes);
                Int(MetadataTokens.GetHeapOffset(m.Name));
                Int(MetadataTokens.GetHeapOffset(m.Signature));
                if (m.RelativeVirtualAddress == 0) { Int(-1); continue; }
                var body = pe.GetMethodBody(m.RelativeVirtualAddress);
                Int(body.MaxStack);
                Int(body.LocalSignature.IsNil ? 0 : MetadataTokens.GetToken(body.LocalSignature));
                Int(body.LocalVariablesInitialized ? 1 : 0);
                Bytes(body.GetILBytes() ?? []);
                foreach (var region in body.ExceptionRegions)
                {
                    Int((int)region.Kind); Int(region.TryOffset); Int(region.TryLength);
                    Int(region.HandlerOffset); Int(region.HandlerLength); Int(region.FilterOffset);
                    Int(region.CatchType.IsNil ? 0 : MetadataTokens.GetToken(region.CatchType));
                }
            }
        }
        foreach (var ah in md.CustomAttributes)
        {
            var a = md.GetCustomAttribute(ah);
            Int(MetadataTokens.GetToken(a.Parent));
            Int(MetadataTokens.GetToken(a.Constructor));
            Int(MetadataTokens.GetHeapOffset(a.Value));
        }
        foreach (var rh in md.MemberReferences)
        {
            var r = md.GetMemberReference(rh);
            Int(MetadataTokens.GetToken(r.Parent));
            Int(MetadataTokens.GetHeapOffset(r.Name));
            Int(MetadataTokens.GetHeapOffset(r.Signature));
        }
    }

    /// <summary>A field's initial data (array and span literals): as long as its type's declared size.</summary>
    private static ReadOnlySpan<byte> FieldData(PEReader pe, MetadataReader md, FieldDefinition f, int rva)
    {
        int size = 0;
        var sig = md.GetBlobReader(f.Signature);
        sig.ReadSignatureHeader();
        var code = sig.ReadSignatureTypeCode();
        if (code is SignatureTypeCode.TypeHandle)
        {
            var h = sig.ReadTypeHandle();
            if (h.Kind == HandleKind.TypeDefinition) size = md.GetTypeDefinition((TypeDefinitionHandle)h).GetLayout().Size;
        }
        else size = code switch
        {
            SignatureTypeCode.Boolean or SignatureTypeCode.SByte or SignatureTypeCode.Byte => 1,
            SignatureTypeCode.Char or SignatureTypeCode.Int16 or SignatureTypeCode.UInt16 => 2,
            SignatureTypeCode.Int32 or SignatureTypeCode.UInt32 or SignatureTypeCode.Single => 4,
            SignatureTypeCode.Int64 or SignatureTypeCode.UInt64 or SignatureTypeCode.Double => 8,
            _ => 0,
        };
        if (size <= 0) return [];
        var block = pe.GetSectionData(rva);
        return block.Length >= size ? block.GetContent(0, size).AsSpan() : [];
    }
}
