namespace War.ClientMode.FrameInput
{
    /// <summary>What the network input sink needs of its battle's client mode: whether the battle has started, the local seat id and the send path.</summary>
    public interface IWarFrameSender
    {
        bool isStartGame { get; }

        /// <summary>The local player's battle seat id, truncated to 16 bits.</summary>
        ushort playerSid { get; }

        /// <summary>Sends <paramref name="length"/> bytes of a packet to the battle server: 0 when handed over, 2 without a connection.</summary>
        int Send(byte[] pMsgBytes, int length);
    }
}
