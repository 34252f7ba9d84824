using Engine;
using War;
using War.ClientMode.FrameInput;

namespace Client.Tests.battle.ui.input;

public class BattleKeysTests
{
    /// <summary>
    /// Keys are given as "W+" (pressed this frame), "W" (held since an earlier frame) and "W-"
    /// (released this frame).
    /// </summary>
    [Theory]
    [InlineData("W+", "BeginMove", "BeginMove")]
    [InlineData("W", "Move 1.5707964", "Move 1.5707964")]
    [InlineData("S", "Move 4.712389", "Move 4.712389")]
    [InlineData("A", "Move 3.1415927", "Move 3.1415927")]
    [InlineData("D", "Move 6.2831855", "Move 6.2831855")]      // a full turn, not 0
    [InlineData("W-", "EndMove", "EndMove")]
    [InlineData("W D", "Move 1.5707964|Move 6.2831855", "Move 6.2831855")]   // D is read later and wins
    [InlineData("D W", "Move 1.5707964|Move 6.2831855", "Move 6.2831855")]   // whatever the order of pressing
    [InlineData("D A-", "EndMove|Move 6.2831855", "Move 6.2831855")]         // A's release comes before D
    [InlineData("A D-", "Move 3.1415927|EndMove", "EndMove")]                // D's release ends the frame's moving
    [InlineData("S+ W", "Move 1.5707964|BeginMove", "BeginMove")]
    [InlineData("", "", null)]
    public void MoveKeysAreReadWSADInTurnAndTheLastCallOfAFrameWins(string keys, string calls, string kept)
    {
        var input = new InputState();
        var pressedNow = new List<Key>();
        var releasedNow = new List<Key>();
        foreach (string k in keys.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            Key key = Enum.Parse<Key>(k.TrimEnd('+', '-'));
            if (k.EndsWith('+'))
                pressedNow.Add(key);
            else
                input.SetKey(key, true);    // held, or held until this frame's release
            if (k.EndsWith('-'))
                releasedNow.Add(key);
        }
        // Everything held so far went down in an earlier frame.
        typeof(InputState).GetMethod("EndFrame", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance).Invoke(input, null);
        foreach (Key key in pressedNow)
            input.SetKey(key, true);
        foreach (Key key in releasedNow)
            input.SetKey(key, false);

        var frame = new RecordingFrameInput();
        InputUI.ReadMoveKeys(input, frame);

        Assert.Equal(calls, string.Join("|", frame.calls));
        Assert.Equal(kept, frame.lastMove);
    }
}
