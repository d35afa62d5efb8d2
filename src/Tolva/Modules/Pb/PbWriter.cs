using System;
using System.IO;
using Google.Protobuf;

namespace Tolva.Modules.Pb;

/// <summary>A growable protobuf output kept for reuse: the bytes written so far through Google.Protobuf's writer.</summary>
internal sealed class PbWriter
{
    private readonly MemoryStream _stream = new();

    public PbWriter() => Coded = new CodedOutputStream(_stream, leaveOpen: true);

    internal CodedOutputStream Coded { get; }

    internal int Length
    {
        get
        {
            Coded.Flush();
            return (int)_stream.Length;
        }
    }

    internal void Reset()
    {
        Coded.Flush();
        _stream.SetLength(0);
    }

    internal void Raw(ReadOnlySpan<byte> bytes)
    {
        Coded.Flush();
        _stream.Write(bytes);
    }

    /// <summary>What was written; valid until the next write.</summary>
    internal ReadOnlySpan<byte> Written
    {
        get
        {
            Coded.Flush();
            return _stream.GetBuffer().AsSpan(0, (int)_stream.Length);
        }
    }

    /// <summary>Appends <paramref name="inner"/> as a length-delimited value (no tag).</summary>
    internal void LengthDelimited(PbWriter inner)
    {
        var bytes = inner.Written;
        Coded.WriteLength(bytes.Length);
        Raw(bytes);
    }
}
