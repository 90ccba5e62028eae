using System.Globalization;

namespace NV;

/// <summary>
/// The download speed and time left shown beneath the update screen's bar, measured from the
/// progress reports over windows of half a second and smoothed, so the figures do not flicker.
/// </summary>
public sealed class PatcherDownloadRate
{
    private const float Window = 0.5f;
    private const float Smoothing = 0.3f;

    private int _windowBytes = -1;
    private float _windowStart;
    private float _bytesPerSecond;

    public float BytesPerSecond => _bytesPerSecond;

    public void Reset()
    {
        _windowBytes = -1;
        _bytesPerSecond = 0;
    }

    public void Sample(int bytes, float now)
    {
        if (_windowBytes < 0 || bytes < _windowBytes)
        {
            _windowBytes = bytes;
            _windowStart = now;
            return;
        }
        float elapsed = now - _windowStart;
        if (elapsed < Window) return;
        float speed = (bytes - _windowBytes) / elapsed;
        _bytesPerSecond = _bytesPerSecond <= 0 ? speed : _bytesPerSecond + (speed - _bytesPerSecond) * Smoothing;
        _windowBytes = bytes;
        _windowStart = now;
    }

    /// <summary>"1.20 MB/s · 00:12", or "--" for the parts not known yet.</summary>
    public string Describe(long bytesLeft)
    {
        if (_bytesPerSecond <= 0) return "-- · --:--";
        string speed = Utilities.GetFileSize((int)Math.Min(_bytesPerSecond, int.MaxValue)) + "/s";
        double seconds = Math.Ceiling(Math.Max(0, bytesLeft) / _bytesPerSecond);
        var left = TimeSpan.FromSeconds(Math.Min(seconds, TimeSpan.FromDays(1).TotalSeconds));
        string time = left.TotalHours >= 1
            ? ((int)left.TotalHours).ToString(CultureInfo.InvariantCulture) + left.ToString(@"\:mm\:ss", CultureInfo.InvariantCulture)
            : left.ToString(@"mm\:ss", CultureInfo.InvariantCulture);
        return speed + " · " + time;
    }
}
