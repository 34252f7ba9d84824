/*
 * Draws five bugs from simple shapes and builds a sheet of animation clips from whichever one is
 * passed in. Role adds the same clips for the front and the back view; each clip's callback turns
 * its frame index into a Pose, may add effects before or after the bug, and calls Draw. Draw
 * applies the pose's shift, squash and tilt to the canvas and runs the bug's method, which reads
 * Leg, Wing, Lift and Bob for its limbs. Callbacks must undo any flash, fade or transform they
 * set, as these stay on the canvas until changed.
 */
namespace BattleArt;

/// <summary>How a bug stands in one frame.</summary>
internal struct Pose
{
    public float Leg;      // walk cycle, radians
    public float Bob;      // body up/down, pixels
    public float Lift;     // whole bug off the ground (hop, flight), pixels
    public float Lunge;    // forward, pixels
    public float Tilt;     // degrees, nose up
    public float Wing;     // wing beat, 0..1
    /// <summary>
    /// A Pose that leaves this unset holds 0, which Draw treats like 1.
    /// </summary>
    public float Squash;   // 1 normal, below 1 slumped
}

/// <summary>The four heroes and the boss: each a clear colour and outline, facing right; the back view has no face and a darker back.</summary>
internal static class Heroes
{
    /// <summary>
    /// Sine with t counted in whole turns: the four idle frames, t 0, 0.25, 0.5 and 0.75, give 0,
    /// 1, 0 and -1.
    /// </summary>
    private static float S(float t) => MathF.Sin(t * MathF.PI * 2f);

    /// <summary>The clips every role model has, front ("F_") and back ("B_"), plus cheer and defeat.</summary>
    public static Sheet Role(string path, string move, int size, Rgba colour, Action<Canvas, Pose, bool> bug, bool flies = false, bool hops = false)
    {
        // Movements and effects are written for a 96-pixel frame and scaled by k. The bug methods
        // use fixed local units, so k does not resize the bug itself.
        float k = size / 96f;
        // The point passed is mid-width and 6k above the bottom edge, (48, 90) at size 96.
        var sheet = new Sheet(path, size, size, new System.Numerics.Vector2(size / 2f, size - 6 * k));
        foreach (bool back in new[] { false, true })
        {
            string v = back ? "B_" : "F_";
            // Dividing by n keeps t below 1, so the last frame does not repeat the first when the
            // clip loops. The skill and die clips divide by n - 1 instead, to reach t = 1 on their
            // last frame.
            sheet.Add(v + "idle", 4, 0.8f, (c, i, n) => Draw(c, bug, back, new Pose { Bob = S(i / (float)n) * 1.5f * k, Wing = i % 2, Lift = flies ? 14 * k : 0, Squash = 1 }));
            sheet.Add(v + move, 6, 0.6f, (c, i, n) =>
            {
                float t = i / (float)n;
                // Leg makes one full turn over the clip, while the absolute sine makes the body
                // rise twice, once per half turn.
                var p = new Pose { Leg = t * MathF.PI * 2f, Bob = MathF.Abs(S(t)) * 2f * k, Wing = i % 2, Squash = 1 };
                // One arc per clip: over six frames the lift is 0, 9, 15.6, 18, 15.6 and 9, times
                // k. If flies is set as well, its lift replaces this one.
                if (hops)
                    p.Lift = MathF.Sin(t * MathF.PI) * 18f * k;
                if (flies)
                    p.Lift = (16 + S(t) * 3) * k;
                Draw(c, bug, back, p);
            });
            sheet.Add(v + "attack", 5, 0.5f, (c, i, n) =>
            {
                // One entry per frame: a small pull back, two frames forward, then recovery. It is
                // indexed by i, so its length has to match the frame count given to Add.
                float[] lunge = { 0, -4, 10, 14, 5 };
                Draw(c, bug, back, new Pose { Lunge = lunge[i] * k, Tilt = i == 1 ? 8 : 0, Wing = i % 2, Lift = flies ? 14 * k : 0, Squash = 1 });
                if (i == 2 || i == 3)
                {
                    // The strike: a white crescent in front.
                    c.Push();
                    c.Translate(size * 0.33f, size * 0.4f);
                    // Keeps what lies inside a circle of radius 20k but outside an equal circle
                    // shifted 8k to the left. On the middle line that leaves x from 12k to 20k,
                    // and the crescent thins toward its tips.
                    c.Shape((x, y) => { float a = x * x + y * y, b = (x + 8 * k) * (x + 8 * k) + y * y; return a <= 20 * 20 * k * k && b > 20 * 20 * k * k; }, -20 * k, -20 * k, 20 * k, 20 * k, Rgba.White.WithA(i == 2 ? 0.95f : 0.5f));
                    c.Pop();
                }
            });
            sheet.Add(v + "skill", 6, 0.8f, (c, i, n) =>
            {
                float t = i / (float)(n - 1);
                c.Push();
                // Flattens the ring into an ellipse lying on the ground. It grows from radii 10k
                // and 14k to 40k and 46k as its alpha drops from 1 to 0.4; being drawn before the
                // bug, it stays behind it.
                c.Scale(1, 0.35f);
                c.Ring(0, 0, (10 + 30 * t) * k, (14 + 32 * t) * k, colour.Mix(Rgba.White, 0.4f).WithA(1 - 0.6f * t));
                c.Pop();
                c.Glow(0, 32 * k, (20 + 14 * t) * k, colour.Mix(Rgba.White, 0.6f).WithA(0.5f));
                Draw(c, bug, back, new Pose { Lift = (flies ? 14 : 0) * k + MathF.Sin(t * MathF.PI) * 6 * k, Tilt = 10 * MathF.Sin(t * MathF.PI), Wing = i % 2, Squash = 1 });
            });
            sheet.Add(v + "hit", 3, 0.3f, (c, i, n) =>
            {
                // The flash has to be set before Draw, since it tints colours as they are drawn,
                // and cleared after it so later drawing keeps its own colours. The negative lunge
                // knocks the bug back by 6k, 4k, then 2k.
                c.Flash = i == 0 ? 0.7f : i == 1 ? 0.35f : 0f;
                c.FlashColor = Rgba.Hex("#FF3030").Mix(Rgba.White, 0.4f);
                Draw(c, bug, back, new Pose { Lunge = -(6 - 2 * i) * k, Tilt = -6, Lift = flies ? 14 * k : 0, Squash = 1 });
                c.Flash = 0;
            });
            sheet.Add(v + "die", 6, 0.9f, (c, i, n) =>
            {
                float t = i / (float)(n - 1);
                c.Fade = 1f - 0.55f * t;
                c.Push();
                // The factor 1.4 finishes the half turn early: with six frames the angles are 0,
                // 50, 101, 151, 180 and 180 degrees, about a point 24k above the ground.
                c.Rotate(180f * Math.Min(1f, t * 1.4f), 0, 24 * k);
                // This shift happens inside the turned frame, so once the bug is upside down,
                // local down points up in the picture and the 16k raises it.
                c.Translate(0, -16 * k * t);
                Draw(c, bug, back, new Pose { Squash = 1, Lift = (flies ? 14 : 0) * k * (1 - t) });
                c.Pop();
                c.Fade = 1f;
            });
            sheet.Add(v + "victory", 4, 0.8f, (c, i, n) =>
            {
                float t = i / (float)n;
                Draw(c, bug, back, new Pose { Lift = MathF.Abs(MathF.Sin(t * MathF.PI)) * 14 * k + (flies ? 14 * k : 0), Tilt = 12, Wing = i % 2, Squash = 1 });
                // Three stars in a row, drawn over the bug; (s + i) % 2 makes neighbours alternate
                // between heights 70k and 76k and swap on the next frame.
                for (int s = 0; s < 3; s++)
                    Star(c, (-24 + 24 * s) * k, (70 + 6 * ((s + i) % 2)) * k, 5 * k, Rgba.Hex("#FFE060"));
            });
            sheet.Add(v + "failure", 4, 0.8f, (c, i, n) =>
            {
                // No Lift is set even for flyers, so a defeated one sinks to the ground, nose down
                // and slumped.
                Draw(c, bug, back, new Pose { Squash = 0.82f, Tilt = -10, Bob = -S(i / (float)n) * k });
            });
        }
        sheet.Point("F_root", 0, 0).Point("B_root", 0, 0);
        sheet.Point("F_body", 0, 28 * k).Point("B_body", 0, 28 * k);
        // The head point differs between the views, so anything placed on it needs the point with
        // the matching prefix.
        sheet.Point("F_head", 22 * k, 42 * k).Point("B_head", 18 * k, 46 * k);
        // Where stacked glowworms hover around the hero, in the order they come.
        sheet.Point("glowworm0", -30 * k, 56 * k).Point("glowworm1", 30 * k, 60 * k)
            .Point("glowworm2", -18 * k, 78 * k).Point("glowworm3", 20 * k, 82 * k);
        // Effects shown only while a clip plays: sparks over the head through the skill, and for the
        // hopper dust kicked up behind it, on whichever side is behind.
        foreach (string v in new[] { "F_", "B_" })
        {
            // The clip name is built just as in the Add calls above; a renamed clip must be
            // renamed here too.
            sheet.Follow(v + "skill", "spark", "Effect/SkillSpark", 0, 62 * k);
            if (hops)
                sheet.Follow(v + move, "R_dust", "Effect/Dust", -26 * k, 4 * k).Follow(v + move, "L_dust", "Effect/Dust", 26 * k, 4 * k);
        }
        return sheet;
    }

    /// <summary>
    /// Each canvas call works inside the previous one, so a point is tilted first, then squashed,
    /// then moved. Squashing before the move keeps local y = 0 fixed, so a slumped bug shrinks
    /// toward its feet instead of sliding.
    /// </summary>
    private static void Draw(Canvas c, Action<Canvas, Pose, bool> bug, bool back, Pose p)
    {
        c.Push();
        c.Translate(p.Lunge, p.Lift + p.Bob);
        // Skipping 0 keeps a Pose without a Squash from being flattened to nothing.
        if (p.Squash != 1f && p.Squash != 0f)
            c.Scale(1f, p.Squash);
        if (p.Tilt != 0)
            c.Rotate(p.Tilt, 0, 20);
        bug(c, p, back);
        c.Pop();
    }

    public static void Star(Canvas c, float x, float y, float r, Rgba col)
    {
        var pts = new float[20];
        for (int i = 0; i < 10; i++)
        {
            // Ten points 36 degrees apart, starting straight up; even ones lie on the full radius
            // and odd ones at 0.45 of it, giving five tips.
            float a = MathF.PI / 2 + i * MathF.PI / 5;
            float rr = i % 2 == 0 ? r : r * 0.45f;
            pts[i * 2] = x + MathF.Cos(a) * rr;
            pts[i * 2 + 1] = y + MathF.Sin(a) * rr;
        }
        c.Polygon(col, pts);
    }

    private static void Eye(Canvas c, float x, float y, float r)
    {
        c.Circle(x, y, r, Rgba.White);
        // The pupil sits forward, toward the right; 0.3r + 0.55r = 0.85r keeps it inside the
        // white.
        c.Circle(x + r * 0.3f, y, r * 0.55f, Rgba.Black);
    }

    /// <summary>
    /// Draws one visible leg per pair, each as a thigh and a thinner shin. hips needs at least as
    /// many entries as pairs.
    /// </summary>
    private static void Legs(Canvas c, Pose p, Rgba col, float[] hips, float hipY, float reach, float thick, int pairs = 3)
    {
        for (int i = 0; i < pairs; i++)
        {
            // The 2.1 radians between legs is about a third of a turn, so three legs step one
            // after another.
            float sw = MathF.Sin(p.Leg + i * 2.1f) * 6f;
            float hx = hips[i];
            // i - 1 spreads the feet: the first reaches back, the second stays under its hip, the
            // third reaches forward. With a reach of 22 that is -8.8, 0 and 8.8 before the swing.
            float footX = hx + (i - 1) * reach * 0.4f + sw;
            float kneeX = (hx + footX) / 2 + (i - 1) * 3, kneeY = hipY - 4;
            // Draw has already raised the whole bug by Lift + Bob, so taking both off again keeps
            // the feet on the ground while the body moves. The sine term lifts a foot by up to 3
            // during half of its step.
            float footY = -p.Lift - p.Bob + Math.Max(0, MathF.Sin(p.Leg + i * 2.1f)) * 3;
            // Higher than 6 the legs hang 18 below the hip, since feet held to the ground would
            // stretch them.
            if (p.Lift > 6)
                footY = hipY - 18;
            c.Capsule(hx, hipY, kneeX, kneeY, thick, col);
            // The minimum keeps the foot at least 2 below the knee, so the shin never folds
            // upward.
            c.Capsule(kneeX, kneeY, footX, Math.Min(footY, kneeY - 2), thick * 0.8f, col);
        }
    }

    // Ant: red, three round segments in a row, elbowed antennae, thin legs.
    public static void Ant(Canvas c, Pose p, bool back)
    {
        var body = Rgba.Hex(back ? "#A9321F" : "#D8482C");
        var dark = body.Shade(0.55f);
        // Legs come before the body so that the body covers the hip joints.
        Legs(c, p, dark, new[] { -6f, 0f, 6f }, 22, 22, 2.2f);
        c.Ellipse(-22, 28, 17, 13, body);
        c.Ellipse(-24, 31, 9, 5, body.Mix(Rgba.White, back ? 0.1f : 0.3f));
        c.Capsule(-6, 26, 4, 28, 4, dark);
        c.Ellipse(2, 28, 10, 8, body);
        // In the back view the head sits 3 higher, as it does for the cricket, beetle and hornet.
        c.Circle(20, 36 + (back ? 3 : 0), 10.5f, body);
        c.Capsule(24, 44, 30, 58, 1.8f, dark);
        c.Capsule(30, 58, 40, 60, 1.8f, dark);
        c.Capsule(18, 46, 20, 60, 1.8f, dark);
        c.Capsule(20, 60, 28, 66, 1.8f, dark);
        if (!back)
        {
            Eye(c, 24, 38, 3.5f);
            c.Capsule(28, 30, 34, 27, 2f, dark);
        }
        else
        {
            c.Capsule(-34, 32, -10, 32, 2f, body.Mix(Rgba.White, 0.35f));
        }
    }

    // Cricket: green, long body, big bent jumping legs that stand above the back, long antennae.
    public static void Cricket(Canvas c, Pose p, bool back)
    {
        var body = Rgba.Hex(back ? "#3F8F34" : "#5CC24A");
        var dark = body.Shade(0.55f);
        // Draws two small legs, at hips 8 and 14; the jumping leg below is the third.
        Legs(c, p, dark, new[] { 8f, 14f, 20f }, 20, 16, 2f, 2);
        c.Ellipse(-2, 26, 25, 10, body);
        c.Circle(24, 30 + (back ? 3 : 0), 9, body);
        // Jumping leg: thigh up behind the body, shin down to the ground.
        c.Capsule(-8, 28, -22, 50, 6, body.Shade(0.85f));
        // The foot end takes off Lift and Bob as Legs does, but has no tucked position, so the
        // shin grows longer as the cricket hops.
        c.Capsule(-22, 50, -34, -p.Lift - p.Bob + 2, 2.6f, dark);
        c.Capsule(26, 36, -10, 74, 1.4f, dark);
        c.Capsule(22, 36, -20, 68, 1.4f, dark);
        c.Ellipse(-6, 30, 16, 4, body.Mix(Rgba.White, back ? 0.05f : 0.35f));
        if (!back)
            Eye(c, 28, 32, 3.2f);
        else
            c.Capsule(-24, 33, 12, 33, 2.2f, dark);
    }

    // Beetle: blue, a big round shell with a split, a horn standing up in front.
    public static void Beetle(Canvas c, Pose p, bool back)
    {
        var body = Rgba.Hex(back ? "#2C4CB0" : "#3D66DA");
        var dark = body.Shade(0.5f);
        Legs(c, p, dark, new[] { -10f, 0f, 10f }, 14, 24, 2.8f);
        // Head and horn are drawn before the shell, which then overlaps their inner ends.
        c.Circle(24, 22 + (back ? 3 : 0), 9, dark.Mix(body, 0.4f));
        c.Polygon(dark.Mix(body, 0.5f), 26, 26, 36, 28, 44, 52, 38, 50);
        // An ellipse with radii 29 and 24 around (-3, 24), cut flat at y = 12 so the legs show
        // beneath. The box must enclose it, or the shell would be clipped.
        c.Shape((x, y) => (x + 3) * (x + 3) / (29f * 29f) + (y - 24) * (y - 24) / (24f * 24f) <= 1 && y >= 12, -32, 12, 26, 48, body);
        if (back)
            c.Capsule(-3, 14, -3, 47, 1.4f, dark);
        else
            Eye(c, 27, 23, 3f);
        c.Ellipse(-10, 38, 10, 5, body.Mix(Rgba.White, 0.45f));
    }

    // Hornet: yellow with black bands, clear wings above, a stinger; it hovers.
    public static void Hornet(Canvas c, Pose p, bool back)
    {
        var body = Rgba.Hex(back ? "#D9A21E" : "#F5C52C");
        var black = Rgba.Hex("#1E1A14");
        var wing = Rgba.Hex("#E8F4FF", 0.7f);
        // The legs dangle from the body and sway with Leg instead of reaching for the ground, so
        // Legs is not used here.
        for (int i = 0; i < 3; i++)
            c.Capsule(-4 + i * 6, 28, -6 + i * 6 + MathF.Sin(p.Leg + i) * 2, 12, 1.6f, black);
        c.Polygon(black, -34, 30, -46, 24, -34, 24);
        c.Ellipse(-20, 28, 16, 11, body);
        c.Capsule(-20, 17, -20, 39, 2.6f, black);
        c.Capsule(-28, 19, -28, 37, 2.4f, black);
        c.Capsule(-12, 18, -12, 38, 2.4f, black);
        c.Ellipse(2, 32, 9, 8, black.Mix(body, 0.3f));
        c.Circle(17, 34 + (back ? 3 : 0), 8, body);
        c.Capsule(20, 40, 28, 52, 1.5f, black);
        // Wing alternates between 0 and 1 in the clips, so the wings have two positions. The first
        // turns to 14 or -10 degrees; the second, at 0.6 of that plus 20, to 28.4 or 14.
        float flap = p.Wing > 0.5f ? -10 : 14;
        c.Push();
        c.Rotate(flap, 0, 38);
        // Drawn over the body with alpha 0.7, so the bands show through. Each wing has its own
        // Push and Pop, or the second rotation would add to the first.
        c.Ellipse(-10, 50, 18, 7, wing);
        c.Pop();
        c.Push();
        c.Rotate(flap * 0.6f + 20, 0, 38);
        c.Ellipse(-6, 48, 13, 5, wing.WithA(0.5f));
        c.Pop();
        if (!back)
            Eye(c, 20, 36, 3.2f);
    }

    // Spider King: dark purple, eight long legs with high knees, a gold crown, a red mark on the back.
    public static void Spider(Canvas c, Pose p, bool back)
    {
        var body = Rgba.Hex(back ? "#4A2075" : "#6A30A4");
        var dark = body.Shade(0.45f);
        c.Push();
        c.Scale(1.3f, 1.3f);
        // Comes after the scale, so the 8 is in enlarged units and moves the spider 10.4 to the
        // right.
        c.Translate(8, 0);
        void Leg(int i, Rgba col)
        {
            float sw = MathF.Sin(p.Leg + i * 1.6f) * 8;
            float hx = -14 + i * 12;
            float footX = -66 + i * 38 + sw;
            // The knee lies 60 percent of the way from hip to foot, and the two middle legs bend
            // highest: 89, 95, 95 and 89 for i from 0 to 3.
            float kneeX = hx + (footX - hx) * 0.6f, kneeY = 98 - Math.Abs(i - 1.5f) * 6;
            c.Capsule(hx, 48, kneeX, kneeY, 4f, col);
            c.Capsule(kneeX, kneeY, footX, -p.Lift - p.Bob, 3f, col);
        }
        // Four legs are drawn in all: 0 and 1 in a darker shade before the body, so they pass
        // behind it, and 2 and 3 after the head, so they cross in front.
        Leg(0, dark.Shade(0.8f));
        Leg(1, dark.Shade(0.8f));
        c.Circle(-24, 50, 34, body);
        c.Polygon(Rgba.Hex(back ? "#E03A3A" : "#B82828"), -24, 72, -15, 50, -24, 28, -33, 50);
        c.Circle(22, 42, 20, body.Mix(dark, 0.3f));
        Leg(2, dark);
        Leg(3, dark);
        // Drawn after the front legs so that they cannot cover the crown.
        c.Polygon(Rgba.Hex("#F2C230"), 8, 58, 12, 76, 18, 64, 24, 80, 30, 64, 36, 76, 40, 58);
        if (!back)
        {
            // e % 2 picks the column and e / 2 the row, placing the eyes in a two by two block at
            // x 26 and 34, y 46 and 52.
            for (int e = 0; e < 4; e++)
                c.Circle(26 + (e % 2) * 8, 46 + (e / 2) * 6, 3, Rgba.Hex("#FF4040"));
            c.Capsule(36, 32, 46, 22, 3, dark);
            c.Capsule(28, 28, 36, 16, 3, dark);
        }
        c.Pop();
    }
}
