/*
 * Folds each run of bytes into a running checksum and then hands it to the wrapped stream, with
 * the array and single-byte writes both funnelled through the span overload.
 */
namespace DepotShift.Platform.Input;

/// <summary>Passes writes on to a file and keeps the checksum of everything written.</summary>
internal sealed class ChecksumStream : Stream
{
    /// <summary>
    /// Not disposed here: closing this wrapper leaves the inner stream open for its owner.
    /// </summary>
    private readonly Stream _inner;

    public ChecksumStream(Stream inner) => _inner = inner;

    /// <summary>
    /// Equals the start value until the first non-empty write.
    /// </summary>
    public ulong Sum { get; private set; } = RunRecording.ChecksumStart;

    public override bool CanRead => false;

    public override bool CanSeek => false;

    public override bool CanWrite => true;

    public override long Length => _inner.Length;

    public override long Position
    {
        get => _inner.Position;
        // Moving back would let bytes be overwritten that Sum has already counted.
        set => throw new NotSupportedException();
    }

    public override void Flush() => _inner.Flush();

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        // Chained from the previous Sum, so byte order matters.
        Sum = RunRecording.Checksum(Sum, buffer);
        _inner.Write(buffer);
    }

    /// <summary>
    /// Wraps the byte in place, where the base method would allocate a one-byte array.
    /// </summary>
    public override void WriteByte(byte value) => Write(new ReadOnlySpan<byte>(in value));
}
