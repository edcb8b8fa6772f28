namespace Keyfall.Engine.Raylib.Audio;

/// <summary>
/// The position of a playing stream as the game sees it. After Play it starts from the device's first movement (the
/// sound's real start, a mixer period or two after the call), or <see cref="StartHold"/> after Play at the latest, so
/// a device that delivers nothing for its first second (a freshly opened sink does) never stalls or drags the song
/// clock; then it runs from the host clock, the device's own position (coarse, in ~20 ms steps) only nudges it, and
/// the audio is re-seeked to the clock when the two drift apart by more than <see cref="ResyncThreshold"/>.
/// </summary>
public sealed class SongClock
{
    /// <summary>Beyond this difference the device is told to jump to the clock.</summary>
    public double ResyncThreshold { get; set; } = 0.15;
    /// <summary>Fraction of a small difference taken out per observation.</summary>
    public double Slew { get; set; } = 0.1;
    /// <summary>The longest the clock waits at the start position for the device to begin.</summary>
    public double StartHold { get; set; } = 0.15;
    /// <summary>Reports after the device's first movement in which a device ahead of the clock is followed at once:
    /// its first mixes come irregularly as it fills its buffer, and a late one is what the clock started from.</summary>
    public int SettleReports { get; set; } = 16;
    private int _settling;

    private double _base;        // position at _since
    private double _since;       // host time of the last anchor (after Play: the latest start, later than now)
    private double _pitch = 1;
    private bool _running;
    private double _lastRaw = double.NaN;
    private bool _deviceWarm;

    public bool Running => _running;
    public bool DeviceWarm => _deviceWarm;

    public double Position(double now) => _running ? _base + Math.Max(0, now - _since) * _pitch : _base;

    public void Play(double position, double now)
    {
        _base = position; _since = now + StartHold; _running = true;
        _lastRaw = double.NaN; _deviceWarm = false;
    }

    public void Pause(double now) { _base = Position(now); _since = now; _running = false; _lastRaw = double.NaN; _deviceWarm = false; }

    public void Resume(double now) { if (_running) return; _since = now; _running = true; }

    public void Seek(double position, double now) { _base = position; _since = now; _lastRaw = double.NaN; _deviceWarm = false; }

    public void SetPitch(double pitch, double now) { _base = Position(now); _since = Math.Max(now, _since); _pitch = pitch <= 0 ? 1 : pitch; }

    public void Stop() { _base = 0; _running = false; _lastRaw = double.NaN; _deviceWarm = false; }

    /// <summary>
    /// Feeds the device's reported position, which it had at host time <paramref name="at"/> (the moment the
    /// stream was last mixed; <paramref name="now"/> when unknown). Returns the position the device should be seeked
    /// to when it has drifted too far, else null. Reports from a device that has not moved since Play are ignored.
    /// </summary>
    public double? Observe(double raw, double now, double at = double.NaN)
    {
        if (!_running) return null;
        if (double.IsNaN(at) || at > now) at = now;
        if (double.IsNaN(_lastRaw)) { _lastRaw = raw; return null; }
        // the device's position moves in steps of a buffer; between steps it says nothing new
        if (raw == _lastRaw) return null;
        _lastRaw = raw;
        if (!_deviceWarm)
        {
            _deviceWarm = true; // first movement since play: from here on its reports count
            // the sound has begun: the clock starts here, from where the device was when it moved
            if (now < _since && Math.Abs(raw - _base) <= ResyncThreshold) { _base = raw; _since = at; }
            _settling = SettleReports;
            return null;
        }
        double mine = Position(now);
        // compared where the clock stood when the device reported, so a report's age is not taken for drift
        double diff = raw - Position(at);
        if (Math.Abs(diff) > ResyncThreshold)
        {
            // the clock is the truth for the game: move the audio, not the notes
            _deviceWarm = false;
            _lastRaw = double.NaN;
            return mine;
        }
        // the device reports in steps: take out a little of the difference, never running backwards
        // (a report is late when its mix was, never early: while settling, one ahead of the clock is taken whole)
        double adjust = _settling > 0 && diff > 0 ? diff : diff * Slew;
        if (_settling > 0) _settling--;
        _base = mine + adjust; _since = now;
        return null;
    }
}
