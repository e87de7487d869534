using Zest.Net.Wire;

namespace Zest.Net;

/// <summary>
/// A replicated value held by a networked component. Values of 32-bit integers, booleans, 32-bit floats and
/// <see cref="FixedString128"/> (plus vectors and rotations for the synchronisers). A write on a copy that may not
/// write is refused with a logged error; accepted changes travel at the next network tick.
/// </summary>
public sealed class NetworkVariable<T> : NetworkVariableBase
{
    private readonly ValueCodec<T> _codec;
    private T _value;

    public NetworkVariable(
        T value = default!,
        NetworkVariableReadPermission readPerm = NetworkVariableReadPermission.Everyone,
        NetworkVariableWritePermission writePerm = NetworkVariableWritePermission.Server)
        : base(readPerm, writePerm)
    {
        _codec = ValueCodec<T>.Instance ?? throw new NotSupportedException($"A replicated variable cannot hold {typeof(T).Name}.");
        _value = value;
    }

    /// <summary>Raised with the previous and the new value on every change, local or from the network.</summary>
    public event Action<T, T>? OnValueChanged;

    public T Value
    {
        get => _value;
        set
        {
            if (!CanWrite())
            {
                var b = Behaviour!;
                b.Log.Error($"Replicated variable {Describe()} may only be written by the {(WritePermission == NetworkVariableWritePermission.Server ? "server" : "owner")}; the write was refused.");
                return;
            }
            if (_codec.Same(_value, value)) return;
            var previous = _value;
            _value = value;
            if (IsSequenced)
            {
                Sequence = unchecked((ushort)(Sequence + 1));
                HasSequence = true;
            }
            MarkDirty();
            OnValueChanged?.Invoke(previous, value);
        }
    }

    public override object? DumpValue => _value is Engine.Diagnostics.IDumpValue dv ? dv.DumpValue : _value;

    public override string ToString() => _value?.ToString() ?? "";

    internal override bool IsSmallSequenced => IsSequenced && (typeof(T) == typeof(int) || typeof(T) == typeof(float));

    internal override void WriteValue(ByteBuffer buffer)
    {
        if (IsSequenced) buffer.WriteUInt16(Sequence);
        _codec.Write(buffer, _value);
    }

    internal override bool ReadValue(ref WireReader reader, bool wholeMessage)
    {
        var sequence = IsSequenced ? reader.ReadUInt16() : (ushort)0;
        var value = _codec.Read(ref reader);
        if (reader.Failed || (wholeMessage && !reader.AtEnd)) return false;
        LastReadWasStale = IsSequenced && HasSequence && !IsLater(sequence, Sequence);
        LastReadWasRepeat = LastReadWasStale && sequence == Sequence;
        if (LastReadWasStale) return true;
        if (IsSequenced)
        {
            Sequence = sequence;
            HasSequence = true;
        }
        if (_codec.Same(_value, value)) return true;
        var previous = _value;
        _value = value;
        OnValueChanged?.Invoke(previous, value);
        return true;
    }

    internal override bool SkipValue(ref WireReader reader)
    {
        if (IsSequenced) reader.ReadUInt16();
        _codec.Read(ref reader);
        return !reader.Failed;
    }

    private string Describe() =>
        Behaviour is null ? typeof(T).Name : $"#{Index} of {Behaviour.GetType().Name} on '{Behaviour.GameObject.Name}'";
}
