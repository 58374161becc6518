using System.Collections;
using CityCab.Engine;
using CityCab.Engine.Objects;
using CityCab.Engine.Rendering;
using CityCab.Engine.Time;
using CityCab.Engine.Ui;
using CityCab.Game.State;

namespace CityCab.Game.Menus;

/// <summary>Covers the screen with a full-screen image and fades it out in 0.1 s steps of game time.</summary>
public sealed class fade_script : Component
{
    private const float StepSeconds = 0.1f;
    private const float StepAlpha = 0.1f;

    public static fade_script? Static;

    internal static void ResetStatics() => Static = null;

    // A destroyed instance must not stay reachable; a newer one that already took the field keeps it.
    protected override void OnDestroy()
    {
        if (ReferenceEquals(Static, this)) Static = null;
    }

    public Entity? fadeImg;
    public float tranparancy1 = 1f;
    public float tranparancy;

    protected override void OnSceneStart() => Static = this;

    /// <summary>Holds the cover for 3 s, then fades it out from fully opaque.</summary>
    public IEnumerator active()
    {
        fadeImg!.SetActive(true);
        yield return Wait.Seconds(3f);
        tranparancy = 0f;
        tranparancy1 = 1f;
        StartRoutine(fadeIn());
    }

    /// <summary>Shows the cover for 0.5 s, then fades it out from wherever the last fade left the alpha.</summary>
    public IEnumerator fadeOut()
    {
        fadeImg!.SetActive(true);
        yield return Wait.Seconds(0.5f);
        StartRoutine(fadeIn());
    }

    public IEnumerator fadeIn()
    {
        yield return Wait.Seconds(StepSeconds);
        tranparancy1 -= StepAlpha;
        var image = fadeImg!.GetComponent<UiScreenImage>()!;
        image.Color = image.Color.WithAlpha(tranparancy1);
        if (image.Color.A > 0f)
        {
            StartRoutine(fadeIn());
            yield break;
        }

        var game = GameManager.Instance;
        if (!game.FadeProcess)
        {
            game.FadeProcess = true;
            tranparancy = 0f;
            tranparancy1 = 1f;
        }
        fadeImg.SetActive(false);
        image.Color = Color.White;
        Runtime.Audio.Paused = false;
    }
}
