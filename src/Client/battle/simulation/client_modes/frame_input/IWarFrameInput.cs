namespace War.ClientMode.FrameInput
{
    /// <summary>
    /// Where the battle interface writes the local player's input: the joystick (move, stand), the skill
    /// buttons and the talent choice. A network battle sends it to the battle server with the next frame;
    /// a local battle applies it at once.
    /// </summary>
    public interface IWarFrameInput
    {
        void BeginMove();

        /// <summary>Move toward a heading in radians.</summary>
        void Move(float rotate);

        void EndMove();

        /// <summary>Fire the skill slot 0 to 2.</summary>
        void OnSkillInput(int index);

        /// <summary>Pick the talent 0 to 3 of the current talent row.</summary>
        void OnAddTalent(int index);

        /// <summary>Sends what was collected since the last post (a network battle; a local one does nothing).</summary>
        void Post();
    }
}
