using Engine;
using Engine.Tweening;
using Engine.UI;

namespace NV;

/// <summary>
/// Reveals the characters of the rich-text label beside it one after another, <c>speed</c>
/// characters a second, markup excluded. One reveal at a time: <see cref="Play"/> replaces a
/// running one without calling its completion.
/// </summary>
public class TMP_Typewriter : Behaviour
{
    private RichText? m_textUI;
    private string m_parsedText = "";
    private string _playedText = "";
    private float _speed;
    private Action? m_onComplete;
    private Tween? m_tween;

    /// <summary>When above 0, the label's design text is revealed from the first frame at this many characters a second.</summary>
    public float playOnStartSpeed;

    public void Reset() => m_textUI = GetComponent<RichText>();

    public void Play(string text, float speed, Action? onComplete)
    {
        if (m_textUI is null) Reset();
        if (m_textUI is not { } label) return;
        label.text = text;
        _playedText = label.text;
        _speed = speed;
        m_onComplete = onComplete;
        label.ForceMeshUpdate();
        m_parsedText = label.GetParsedText();
        label.maxVisibleCharacters = 0;
        StopTween();
        float duration = speed > 0 ? m_parsedText.Length / speed : 0;
        m_tween = Tween.To(0, 1, duration, Reveal, this).SetEase(Ease.Linear).OnComplete(Completed);
    }

    public void Skip(bool withCallbacks)
    {
        StopTween();
        Reveal(1);
        if (!withCallbacks) return;
        var done = m_onComplete;
        m_onComplete = null;
        done?.Invoke();
    }

    public void Pause() => m_tween?.Pause();

    public void Resume() => m_tween?.Play();

    protected override void Awake() => Reset();

    protected override void Start()
    {
        if (playOnStartSpeed > 0 && m_textUI is { } label) Play(label.text, playOnStartSpeed, null);
    }

    protected override void OnDestroy() => StopTween();

    // Another text given to the label mid-reveal is revealed from its start, keeping the completion.
    protected override void Update()
    {
        if (m_tween is null || m_textUI is not { } label || label.text == _playedText) return;
        Play(label.text, _speed, m_onComplete);
    }

    // Until a changed text is restarted the count is capped by what the label holds now.
    private void Reveal(float t)
    {
        if (m_textUI is not { } label) return;
        int count = (int)MathF.Floor(m_parsedText.Length * t);
        label.maxVisibleCharacters = Math.Min(count, label.GetParsedText().Length);
    }

    private void Completed()
    {
        m_tween = null;
        var done = m_onComplete;
        m_onComplete = null;
        done?.Invoke();
    }

    private void StopTween()
    {
        m_tween?.Kill();
        m_tween = null;
    }
}
