using ThrottleTown.Game.Ride;
using ThrottleTown.Platform.UI;

namespace ThrottleTown.Game.Content;

/// <summary>
/// The fade panel's animation: shown, it darkens to black; on "respawnEnabled" it clears again over the respawn's
/// fade time. Its caption fades with it. It runs on real time, since the ride may be frozen.
/// </summary>
public sealed class FadePanelAnimation : Behaviour, IAnimationTriggers
{
    public float fadeInSeconds = 0.35f;
    public float fadeOutSeconds = GameManager.FadeOffDelay;
    public Text? caption;

    Image? image;
    bool clearing;

    protected override void OnEnable()
    {
        image = GetComponent<Image>();
        clearing = false;
        SetAlpha(0f);
    }

    public void SetTrigger(string name)
    {
        if (name == GameManager.RespawnTrigger) clearing = true;
    }

    protected override void OnUpdate()
    {
        if (!image.Exists()) return;
        float step = Time.UnscaledDeltaTime / (clearing ? -fadeOutSeconds : fadeInSeconds);
        SetAlpha(Math.Clamp(image!.Color.A + step, 0f, 1f));
    }

    void SetAlpha(float a)
    {
        if (image.Exists()) image!.Color = image.Color with { A = a };
        if (caption.Exists()) caption!.Color = caption.Color with { A = a };
    }
}
