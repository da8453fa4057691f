using System.Collections;
using DrivingSchool.Engine;

namespace DrivingSchool.Game.effects;

/// <summary>
/// The sprinkler's sound: a press on the scene plays the start sound and schedules the spray loop to
/// follow it at full volume; the release stops the start sound and fades the loop out with the routine
/// "FadeOut". The loop keeps playing, silent, until the next press.
/// </summary>
public sealed class SprinklerAudio : Behaviour
{
    public const string FadeRoutine = "FadeOut";

    /// <summary>Loop volume lost per second while fading.</summary>
    public float fadeSpeed = 1f;
    public SoundSource? audioStart;
    public SoundSource? audioLoop;

    ScenePointer _pointer;

    protected override void OnFrame()
    {
        _pointer.Update(Engine);
        if (_pointer.Pressed)
        {
            audioStart?.Play();
            StopRoutine(FadeRoutine);
            if (audioLoop != null)
            {
                audioLoop.Volume = 1f;
                audioLoop.PlayDelayed(audioStart?.ClipLength ?? 0f);
            }
        }
        if (_pointer.Released)
        {
            audioStart?.Stop();
            StartRoutine(FadeRoutine);
        }
    }

    IEnumerator FadeOut()
    {
        while (audioLoop != null && audioLoop.Volume > 0f)
        {
            audioLoop.Volume -= fadeSpeed * Engine.Time.DeltaTime;
            yield return null;
        }
    }
}
