namespace War
{
    /// <summary>
    /// The only way the battle interface changes a battle: the player's steering and skill choices.
    /// The interface may call these any number of times in a rendered frame; the record keeps the last
    /// movement call and the last skill-or-talent call until the next <see cref="Post"/>. Main thread only.
    /// </summary>
    public interface IWarFrameInput
    {
        /// <summary>Starts moving (in the last direction).</summary>
        void BeginMove();

        /// <summary>Moves toward an angle in radians, 0 pointing right and π/2 up the screen.</summary>
        void Move(float rad);

        /// <summary>Stops moving.</summary>
        void EndMove();

        /// <summary>Fires the skill of a skill-bag slot.</summary>
        void OnSkillInput(int bagIndex);

        /// <summary>Applies a talent of the current talent level.</summary>
        void OnAddTalent(int index);

        /// <summary>Sends the record for the frame and clears it; called by the client mode.</summary>
        void Post();
    }
}
