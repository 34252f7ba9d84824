using System.Globalization;
using War;
using War.ClientMode.FrameInput;

namespace Client.Tests.battle.ui.input;

/// <summary>Records every call of the frame input, and what a frame's record keeps: the last movement and the last skill-or-talent call.</summary>
internal sealed class RecordingFrameInput : IWarFrameInput
{
    public readonly List<string> calls = new List<string>();
    public string lastMove;
    public string lastOther;

    public void BeginMove() => Movement("BeginMove");

    public void Move(float rad) => Movement("Move " + rad.ToString("R", CultureInfo.InvariantCulture));

    public void EndMove() => Movement("EndMove");

    public void OnSkillInput(int bagIndex) => Other("Skill " + bagIndex);

    public void OnAddTalent(int index) => Other("Talent " + index);

    public void Post()
    {
        lastMove = null;
        lastOther = null;
        calls.Clear();
    }

    private void Movement(string call)
    {
        calls.Add(call);
        lastMove = call;
    }

    private void Other(string call)
    {
        calls.Add(call);
        lastOther = call;
    }
}
