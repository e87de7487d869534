using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using Zest.Relay.Protocol;

namespace Zest.Online.Relay;

/// <summary>
/// <see cref="DatagramBatch"/> on 64-bit Linux: one <c>recvmmsg</c> takes every waiting datagram (it blocks only for
/// the first) and one <c>sendmmsg</c> sends the queue, instead of a system call per datagram each way. Buffers,
/// addresses and message headers live in native memory allocated once; every length handed to the kernel is
/// one of those fixed sizes, and every length it hands back is checked against them before it is used.
/// </summary>
internal sealed unsafe class LinuxDatagramBatch : DatagramBatch
{
    private const int SlotLength = RelayProtocol.MaxDatagramLength + 1;
    private const int AddressLength = 128; // sockaddr_storage
    private const int WaitForOne = 0x10000; // MSG_WAITFORONE
    private const int DontWait = 0x40; // MSG_DONTWAIT
    private const int Truncated = 0x20; // MSG_TRUNC
    private const int Interrupted = 4; // EINTR
    private const int TryAgain = 11; // EAGAIN, EWOULDBLOCK

    private readonly SafeHandle _handle;
    private readonly int _fd;
    private readonly byte* _memory;
    private readonly byte* _received;
    private readonly byte* _receivedFrom;
    private readonly byte* _replies;
    private readonly byte* _sendTo;
    private readonly MMsgHdr* _receiveHeaders;
    private readonly IoVec* _receiveVectors;
    private readonly MMsgHdr* _sendHeaders;
    private readonly IoVec* _sendVectors;
    private int _count;
    private int _queued;
    private int _disposed;

    public LinuxDatagramBatch(Socket socket)
        : base(socket)
    {
        // Held for the batch's life, so the descriptor is not closed (and its number reused) under a system call.
        _handle = socket.SafeHandle;
        var added = false;
        _handle.DangerousAddRef(ref added);
        _fd = (int)_handle.DangerousGetHandle();

        var size = (nuint)(Capacity * (SlotLength + AddressLength + MaxReplyLength + AddressLength)
                           + 2 * Capacity * (sizeof(MMsgHdr) + sizeof(IoVec)));
        _memory = (byte*)NativeMemory.AllocZeroed(size);
        var at = _memory;
        _received = at;
        at += Capacity * SlotLength;
        _receivedFrom = at;
        at += Capacity * AddressLength;
        _replies = at;
        at += Capacity * MaxReplyLength;
        _sendTo = at;
        at += Capacity * AddressLength;
        _receiveHeaders = (MMsgHdr*)at;
        at += Capacity * sizeof(MMsgHdr);
        _sendHeaders = (MMsgHdr*)at;
        at += Capacity * sizeof(MMsgHdr);
        _receiveVectors = (IoVec*)at;
        at += Capacity * sizeof(IoVec);
        _sendVectors = (IoVec*)at;

        for (var i = 0; i < Capacity; i++)
        {
            _receiveVectors[i] = new IoVec { Base = _received + i * SlotLength, Length = SlotLength };
            _receiveHeaders[i].Header.Iov = _receiveVectors + i;
            _receiveHeaders[i].Header.IovLength = 1;
            _receiveHeaders[i].Header.Name = _receivedFrom + i * AddressLength;
            _sendHeaders[i].Header.Iov = _sendVectors + i;
            _sendHeaders[i].Header.IovLength = 1;
            _sendHeaders[i].Header.Name = _sendTo + i * AddressLength;
        }
    }

    /// <summary>The message header layout below is the 64-bit Linux one.</summary>
    public static bool IsSupported => OperatingSystem.IsLinux() && Environment.Is64BitProcess;

    public override int Receive() => ReceiveWith(WaitForOne);

    public override int TryReceive() => Math.Max(0, ReceiveWith(DontWait));

    private int ReceiveWith(int flags)
    {
        for (var i = 0; i < Capacity; i++)
        {
            _receiveHeaders[i].Header.NameLength = AddressLength;
            _receiveHeaders[i].Header.Flags = 0;
            _receiveHeaders[i].Length = 0;
        }

        var count = ReceiveMany(_fd, _receiveHeaders, Capacity, flags, null);
        if (count >= 0)
        {
            _count = Math.Min(count, Capacity);
            return _count;
        }

        _count = 0;
        var error = Marshal.GetLastPInvokeError();
        return error is TryAgain or Interrupted ? 0 : -1;
    }

    public override Span<byte> Datagram(int index)
    {
        Check(index);
        ref var header = ref _receiveHeaders[index];
        // A cut datagram reads as one byte longer than the largest the relay takes, so that it is dropped.
        var length = (header.Header.Flags & Truncated) != 0 ? SlotLength : (int)Math.Min(header.Length, (uint)SlotLength);
        return new Span<byte>(_received + index * SlotLength, length);
    }

    public override void CopySource(int index, SocketAddress into)
    {
        Check(index);
        var length = (int)Math.Min(_receiveHeaders[index].Header.NameLength, (uint)Math.Min(AddressLength, into.Buffer.Length));
        new ReadOnlySpan<byte>(_receivedFrom + index * AddressLength, length).CopyTo(into.Buffer.Span);
        into.Size = length;
    }

    public override void QueueForward(int index, SocketAddress to)
    {
        var datagram = Datagram(index);
        if (!TryTakeSendSlot(out var slot)) return;
        _sendVectors[slot] = new IoVec { Base = _received + index * SlotLength, Length = (nuint)datagram.Length };
        SetAddress(slot, to.Buffer.Span[..Math.Min(to.Size, AddressLength)]);
    }

    public override void QueueReply(int index, ReadOnlySpan<byte> reply)
    {
        Check(index);
        if (reply.Length > MaxReplyLength) throw new ArgumentOutOfRangeException(nameof(reply));
        if (!TryTakeSendSlot(out var slot)) return;
        var into = _replies + slot * MaxReplyLength;
        reply.CopyTo(new Span<byte>(into, MaxReplyLength));
        _sendVectors[slot] = new IoVec { Base = into, Length = (nuint)reply.Length };
        var fromLength = (int)Math.Min(_receiveHeaders[index].Header.NameLength, AddressLength);
        SetAddress(slot, new ReadOnlySpan<byte>(_receivedFrom + index * AddressLength, fromLength));
    }

    public override void Flush()
    {
        var sent = 0;
        while (sent < _queued)
        {
            var count = SendMany(_fd, _sendHeaders + sent, (uint)(_queued - sent), 0);
            if (count > 0)
            {
                sent += count;
                continue;
            }

            if (count < 0 && Marshal.GetLastPInvokeError() == Interrupted) continue;
            // The first of the rest could not go (its peer is gone, or the socket is closing): skip it.
            sent++;
        }

        _queued = 0;
    }

    public override void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        _handle.DangerousRelease();
        base.Dispose();
        NativeMemory.Free(_memory);
    }

    private bool TryTakeSendSlot(out int slot)
    {
        // Each received datagram queues at most one send, so the queue cannot outgrow the batch; stay safe anyway.
        if (_queued >= Capacity) Flush();
        slot = _queued++;
        return true;
    }

    private void SetAddress(int slot, ReadOnlySpan<byte> address)
    {
        address.CopyTo(new Span<byte>(_sendTo + slot * AddressLength, AddressLength));
        _sendHeaders[slot].Header.NameLength = (uint)address.Length;
        _sendHeaders[slot].Length = 0;
    }

    private void Check(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
    }

    [DllImport("libc", EntryPoint = "recvmmsg", SetLastError = true)]
    private static extern int ReceiveMany(int fd, MMsgHdr* messages, uint count, int flags, void* timeout);

    [DllImport("libc", EntryPoint = "sendmmsg", SetLastError = true)]
    private static extern int SendMany(int fd, MMsgHdr* messages, uint count, int flags);

    [StructLayout(LayoutKind.Sequential)]
    private struct IoVec
    {
        public byte* Base;
        public nuint Length;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct MsgHdr
    {
        public byte* Name;
        public uint NameLength;
        public IoVec* Iov;
        public nuint IovLength;
        public void* Control;
        public nuint ControlLength;
        public int Flags;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct MMsgHdr
    {
        public MsgHdr Header;
        public uint Length;
    }
}
