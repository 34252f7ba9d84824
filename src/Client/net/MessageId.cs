/*
 * Names the battle packet kinds by number as compile-time constants, which the compiler copies
 * into the code that uses them, so changing one means rebuilding its users.
 */
namespace Net
{
    /// <summary>The 16-bit ids that begin every battle packet (little-endian). There is no 1006.</summary>
    public static class MessageId
    {
        /// <summary>
        /// 1001 is 0x03E9, so in little-endian order the packet begins E9 03.
        /// </summary>
        public const ushort MSG_C2S_INPUT_FRAME = 1001;
        public const ushort MSG_S2C_UPDATE_FRAME = 1002;
        public const ushort MSG_C2S_ENTER_ROOM = 1003;
        public const ushort MSG_S2C_START_LOADING = 1004;
        public const ushort MSG_C2S_LOAD_COMPLETE = 1005;
        public const ushort MSG_S2C_START_GAME = 1007;
        public const ushort MSG_C2S_LOADING_PROGRESS = 1008;
        public const ushort MSG_S2C_INIT_FRAME = 1101;
        public const ushort MSG_C2S_WAR_RESULT = 1105;
        public const ushort MSG_S2C_REQUEST_HASH_VALUE = 1106;
        public const ushort MSG_C2S_HASH_VALUE = 1107;
        public const ushort MSG_C2S_RECONNECT = 1108;
        /// <summary>
        /// Lies apart from the other ids, which end at 1108; 0x1388 begins a packet as 88 13.
        /// </summary>
        public const ushort MSG_S2C_ERROR = 5000;
    }
}
