using Duga.Platform;

namespace Duga.Core;

/// <summary>
/// The parent's volume for all sounds: off or one of four steps, kept under its own key in the preferences (a file
/// without it plays at full volume). On the app object, it applies the stored step as the app starts.
/// </summary>
public sealed class SoundVolume : Component
{
    public const string Key = "volume";
    public const int Steps = 4;

    public override void Awake() => Engine.Audio.Volume = Gain(Stored(Engine));

    /// <summary>The stored step, 0 (off) to <see cref="Steps"/>; anything else counts as full.</summary>
    public static int Stored(Engine engine) => engine.Prefs.GetInt(Key, Steps) is var s and >= 0 and <= Steps ? s : Steps;

    /// <summary>Sets, applies and stores a step.</summary>
    public static void Set(Engine engine, int step)
    {
        step = Math.Clamp(step, 0, Steps);
        engine.Audio.Volume = Gain(step);
        engine.Prefs.SetInt(Key, step);
    }

    /// <summary>How far apart the steps lie: the ear hears equal ratios of gain as equal steps.</summary>
    public const double StepDb = 6;

    /// <summary>Steps heard as even: each one <see cref="StepDb"/> below the next (-18, -12, -6 and 0 dB); off is silence.</summary>
    public static float Gain(int step) => step <= 0 ? 0 : (float)Math.Pow(10, (Math.Min(step, Steps) - Steps) * StepDb / 20);
}
