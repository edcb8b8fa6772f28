/*
 * Hands out lanes 0 to 3. Next normally returns the cursor left by the call before and then moves
 * it, so a lane is settled one call ahead. The move follows the coin, pair or wandering rule, with
 * coinPos taking precedence.
 */
namespace Keyfall.Game.Gameplay;

/// <summary>Chooses the lane of each new tile: wandering moves, no run of three steps one way, pairs two lanes apart.</summary>
public sealed class LanePicker
{
    private readonly Random _random;
    public int cursor = 2;
    public int previous = -1;
    public int rightRun, leftRun;
    public bool coinPos;

    public LanePicker(Random random) => _random = random;

    public void Reset()
    {
        cursor = 2;
        previous = 0;
        rightRun = leftRun = 0;
        coinPos = false;
    }

    /// <summary>Lane for the next tile; <paramref name="firstOfPair"/> for the first tile of a two-tile moment.</summary>
    public int Next(bool firstOfPair = false)
    {
        int lane = cursor;
        if (coinPos)
        {
            previous = cursor;
            // Cycles 2, 1, 3, 0; from 3 the cursor reaches 5, which the wrap below turns into 0.
            cursor += cursor == 2 ? -1 : 2;
        }
        else if (firstOfPair)
        {
            // Keeps the first tile in lane 0 or 1, so lane + 2, returned by the next plain call,
            // exists: from 3 the pair is 1 and 3.
            lane = cursor == 2 ? 0 : cursor == 3 ? 1 : cursor;
            cursor = lane + 2;
            rightRun = leftRun = 0;
        }
        else
        {
            int c = cursor, next;
            switch (c)
            {
                case 0: rightRun = leftRun = 0; next = 1; break;
                case 3: rightRun = leftRun = 0; next = 2; break;
                // The range sets the odds: 1.5 / 2.5 is 60 % for lane 0.
                case 1: next = Uniform(-1.5, 1) < 0 ? 0 : 2; break;
                default: next = Uniform(-1, 0.5) < 0 ? 1 : 3; break;
            }
            int move = next - c;
            if (move == 1)
            {
                leftRun = 0;
                // A third step right turns back: 0, 1, 2 goes on to 1.
                if (++rightRun > 2) { next = c - 1; rightRun = 0; }
            }
            else if (move == -1)
            {
                rightRun = 0;
                if (++leftRun > 2) { next = c + 1; leftRun = 0; }
            }
            else rightRun = leftRun = 0;
            previous = c;
            cursor = next;
        }
        if (cursor >= 4) cursor = 0;
        else if (cursor < 0) cursor = 3;
        return lane;
    }

    private double Uniform(double min, double max) => min + _random.NextDouble() * (max - min);
}
