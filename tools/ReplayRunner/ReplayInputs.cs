using System.Globalization;
using War;

namespace ReplayRunner
{
    /// <summary>One input of a frame, as the battle server relays it: a seat and what its player did.</summary>
    public readonly struct ReplayInput
    {
        public enum Kind
        {
            Move,
            Stand,
            Skill,
            Talent,
            Walk,
        }

        public ReplayInput(int frame, int seat, Kind kind, float rotateRad, int value)
        {
            this.frame = frame;
            this.seat = seat;
            this.kind = kind;
            this.rotateRad = rotateRad;
            this.value = value;
            targetX = 0f;
            targetZ = 0f;
        }

        /// <summary>A walk along the navigation path to a ground point (what bots and some skills ask for).</summary>
        public static ReplayInput WalkTo(int frame, int seat, float x, float z) =>
            new ReplayInput(frame, seat, Kind.Walk, x, z);

        private ReplayInput(int frame, int seat, Kind kind, float x, float z)
        {
            this.frame = frame;
            this.seat = seat;
            this.kind = kind;
            rotateRad = 0f;
            value = 0;
            targetX = x;
            targetZ = z;
        }

        public int frame { get; }
        public int seat { get; }
        public Kind kind { get; }
        public float rotateRad { get; }
        public int value { get; }
        public float targetX { get; }
        public float targetZ { get; }

        /// <summary>Applies the input to its seat's role before the frame runs; a seat the battle lacks is refused.</summary>
        public void ApplyTo(WarLogic logic)
        {
            WarPlayer player = logic.GetWarPlayerByIndex(seat)
                ?? throw new InvalidDataException("frame " + frame + ": the battle has no seat " + seat);
            switch (kind)
            {
                case Kind.Move:
                    player.Move(rotateRad);
                    break;
                case Kind.Stand:
                    player.Stand();
                    break;
                case Kind.Skill:
                    player.FireSkill(value);
                    break;
                case Kind.Talent:
                    player.SetTalent(value);
                    break;
                case Kind.Walk:
                    player.MoveToWithAutoPath(new System.Numerics.Vector3(targetX, 0f, targetZ));
                    break;
            }
        }

        /// <summary>The line of an input file: "frame seat move RADIANS", "frame seat stand", "frame seat skill SLOT", "frame seat talent INDEX", "frame seat walk X Z".</summary>
        public string ToLine() => kind switch
        {
            Kind.Move => string.Create(CultureInfo.InvariantCulture, $"{frame} {seat} move {rotateRad:R}"),
            Kind.Stand => string.Create(CultureInfo.InvariantCulture, $"{frame} {seat} stand"),
            Kind.Skill => string.Create(CultureInfo.InvariantCulture, $"{frame} {seat} skill {value}"),
            Kind.Walk => string.Create(CultureInfo.InvariantCulture, $"{frame} {seat} walk {targetX:R} {targetZ:R}"),
            _ => string.Create(CultureInfo.InvariantCulture, $"{frame} {seat} talent {value}"),
        };
    }

    /// <summary>Gives the inputs of each frame in order, seat by seat.</summary>
    public interface IReplayInputSource
    {
        /// <summary>Appends the inputs of <paramref name="frame"/> (1-based) to <paramref name="inputs"/>.</summary>
        void GetInputs(int frame, List<ReplayInput> inputs);
    }

    /// <summary>
    /// Inputs drawn from a generator of their own (never the battle's): each seat now and then turns
    /// and walks, stands, fires a slot (now and then one it does not have), picks a talent, or, when the
    /// script has places to go to, walks a path to one of them.
    /// </summary>
    public sealed class SeededInputScript : IReplayInputSource
    {
        private const float TWO_PI = 6.2831855f;

        private readonly MTRandom __random;
        private readonly int __seats;
        private System.Numerics.Vector3[] __places;

        public SeededInputScript(uint seed, int seats, System.Numerics.Vector3[] places = null)
        {
            __random = new MTRandom(seed);
            __seats = seats;
            __places = places ?? Array.Empty<System.Numerics.Vector3>();
        }

        /// <summary>Where the seats may walk to (the map's start seats); none turns the walks off.</summary>
        public System.Numerics.Vector3[] places
        {
            get => __places;
            set => __places = value ?? Array.Empty<System.Numerics.Vector3>();
        }

        public void GetInputs(int frame, List<ReplayInput> inputs)
        {
            for (int seat = 0; seat < __seats; seat++)
            {
                float roll = __random.NextFloat(0f, 100f);
                if (roll < 12f)
                    inputs.Add(new ReplayInput(frame, seat, ReplayInput.Kind.Move, __random.NextFloat(0f, TWO_PI), 0));
                else if (roll < 15f)
                    inputs.Add(new ReplayInput(frame, seat, ReplayInput.Kind.Stand, 0f, 0));
                else if (roll < 27f)
                    inputs.Add(new ReplayInput(frame, seat, ReplayInput.Kind.Skill, 0f, (int)__random.NextFloat(0f, 2.2f)));
                else if (roll < 28f)
                    inputs.Add(new ReplayInput(frame, seat, ReplayInput.Kind.Talent, 0f, (int)__random.NextFloat(0f, 2f)));
                else if (roll < 30f && __places.Length > 0)
                {
                    var to = __places[(int)__random.NextFloat(0f, __places.Length - 0.001f)];
                    inputs.Add(ReplayInput.WalkTo(frame, seat, to.X, to.Z));
                }
            }
        }
    }

    /// <summary>Inputs read from a text file, one per line in frame order; '#' starts a comment line.</summary>
    public sealed class InputFile : IReplayInputSource
    {
        private readonly List<ReplayInput> __inputs;
        private int __next;

        public InputFile(List<ReplayInput> inputs)
        {
            __inputs = inputs;
        }

        public static InputFile Read(string path) => Parse(File.ReadAllLines(path), path);

        public static InputFile Parse(IEnumerable<string> lines, string name)
        {
            var inputs = new List<ReplayInput>();
            int lineNo = 0;
            int lastFrame = 0;
            foreach (string raw in lines)
            {
                lineNo++;
                string line = raw.Trim();
                if (line.Length == 0 || line[0] == '#')
                    continue;
                string[] cells = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (cells.Length < 3)
                    throw Bad(name, lineNo, "needs at least a frame, a seat and a kind");
                int frame = Int(cells[0], name, lineNo);
                int seat = Int(cells[1], name, lineNo);
                if (frame < 1)
                    throw Bad(name, lineNo, "frames start at 1");
                if (frame < lastFrame)
                    throw Bad(name, lineNo, "frame " + frame + " comes after frame " + lastFrame);
                lastFrame = frame;
                ReplayInput input = cells[2] switch
                {
                    "move" when cells.Length == 4 => new ReplayInput(frame, seat, ReplayInput.Kind.Move, Float(cells[3], name, lineNo), 0),
                    "stand" when cells.Length == 3 => new ReplayInput(frame, seat, ReplayInput.Kind.Stand, 0f, 0),
                    "skill" when cells.Length == 4 => new ReplayInput(frame, seat, ReplayInput.Kind.Skill, 0f, Int(cells[3], name, lineNo)),
                    "talent" when cells.Length == 4 => new ReplayInput(frame, seat, ReplayInput.Kind.Talent, 0f, Int(cells[3], name, lineNo)),
                    "walk" when cells.Length == 5 => ReplayInput.WalkTo(frame, seat, Float(cells[3], name, lineNo), Float(cells[4], name, lineNo)),
                    _ => throw Bad(name, lineNo, "'" + line + "' is no input (move RADIANS, stand, skill SLOT, talent INDEX, walk X Z)"),
                };
                inputs.Add(input);
            }
            return new InputFile(inputs);
        }

        private static int Int(string s, string name, int line) =>
            int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : throw Bad(name, line, "'" + s + "' is not an integer");

        private static float Float(string s, string name, int line) =>
            float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v) ? v : throw Bad(name, line, "'" + s + "' is not a finite number");

        private static InvalidDataException Bad(string name, int line, string what) => new InvalidDataException(name + " line " + line + ": " + what);

        public void GetInputs(int frame, List<ReplayInput> inputs)
        {
            while (__next < __inputs.Count && __inputs[__next].frame == frame)
                inputs.Add(__inputs[__next++]);
        }
    }
}
