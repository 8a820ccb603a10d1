namespace Clash.Engine.Networking;

/// <summary>How one replicated field's value travels: a writer and the reader that mirrors it. Made once per
/// type of value and shared by every field of that type (<see cref="SyncCodecs"/> has the common ones).</summary>
public sealed class SyncCodec<T>
{
    public SyncCodec(Action<NetWriter, T> write, Func<NetReader, T> read)
    {
        Write = write ?? throw new ArgumentNullException(nameof(write));
        Read = read ?? throw new ArgumentNullException(nameof(read));
    }

    public Action<NetWriter, T> Write { get; }

    /// <summary>Throws <see cref="NetReadException"/> on a short or bad payload, as every <see cref="NetReader"/> read does.</summary>
    public Func<NetReader, T> Read { get; }
}
