using ThrottleTown.Game.SportBike;

namespace ThrottleTown.Game.Content.Track;

/// <summary>
/// The shape of the circuit: a stadium of two straights joined by two half circles, ridden clockwise. The start
/// straight runs along +z at x = 0, through the start point of a full restart; the back straight carries the jump and
/// the infield the wheelie strip. All points are on the ground plane as (x, z).
/// </summary>
public static class TrackLayout
{
    public const float StraightLength = 180f, TurnRadius = 50f, Width = 12f;
    public const float HalfWidth = Width * 0.5f;
    /// <summary>The start and finish line crosses the start straight here (z).</summary>
    public const float StartLineZ = 0f;
    /// <summary>The jump's table top on the back straight: rise, table and landing (along −z from its start), and its height.</summary>
    public const float JumpStartZ = 16f, JumpRise = 8f, JumpTable = 6f, JumpLanding = 14f, JumpHeight = 1f, JumpWidth = 8f;
    /// <summary>The wheelie strip in the infield: its centre line x, its ends on z, its width.</summary>
    public const float WheelieStripX = TurnRadius, WheelieStripFrom = -70f, WheelieStripTo = 70f, WheelieStripWidth = 5f;
    /// <summary>Grass run-off between the track's outer edge and the wall.</summary>
    public const float RunOff = 14f;

    public static float BackStraightX => 2f * TurnRadius;
    static float HalfStraight => StraightLength * 0.5f;
    public static float Length => 2f * StraightLength + 2f * MathF.PI * TurnRadius;

    /// <summary>A point of the centre line at a distance along it from the start of the start straight, and its direction.</summary>
    public static (Vector2 point, Vector2 forward) At(float distance)
    {
        float d = Mathx.Repeat(distance, Length), arc = MathF.PI * TurnRadius;
        if (d < StraightLength) return (new Vector2(0f, -HalfStraight + d), new Vector2(0f, 1f));
        d -= StraightLength;
        if (d < arc) return Turn(new Vector2(TurnRadius, HalfStraight), MathF.PI + d / TurnRadius);
        d -= arc;
        if (d < StraightLength) return (new Vector2(BackStraightX, HalfStraight - d), new Vector2(0f, -1f));
        d -= StraightLength;
        return Turn(new Vector2(TurnRadius, -HalfStraight), d / TurnRadius);
    }

    /// <summary>A point on a clockwise turn about a centre, at an angle measured from +x toward +z.</summary>
    static (Vector2, Vector2) Turn(Vector2 centre, float angle)
    {
        // Clockwise seen from above with x right and z forward: the angle falls as the bike goes round.
        float a = -angle;
        var radial = new Vector2(MathF.Cos(a), MathF.Sin(a));
        return (centre + radial * TurnRadius, new Vector2(radial.Y, -radial.X));
    }

    /// <summary>The tyre's right of a direction on the ground plane (x right, z forward).</summary>
    public static Vector2 RightOf(Vector2 forward) => new(forward.Y, -forward.X);

    /// <summary>Whether a distance along the centre line falls in one of the turns (where the kerbs are).</summary>
    public static bool InTurn(float distance)
    {
        float d = Mathx.Repeat(distance, Length), arc = MathF.PI * TurnRadius;
        return (d >= StraightLength && d < StraightLength + arc) || d >= 2f * StraightLength + arc;
    }

    /// <summary>The start line, then checkpoints at the top turn, the back straight and the bottom turn.</summary>
    public static TimingGate[] Gates()
    {
        float startDistance = HalfStraight + StartLineZ, quarter = Length / 4f;
        var gates = new TimingGate[4];
        for (int i = 0; i < gates.Length; i++)
        {
            (Vector2 p, Vector2 f) = At(startDistance + i * quarter);
            // Wide enough to count a bike on the run-off grass as well.
            gates[i] = new TimingGate(p, f, HalfWidth + RunOff);
        }
        return gates;
    }
}
