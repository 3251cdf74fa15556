/*
 * Reads the stored sensitivity once on construction; each later set updates the field and saves to
 * disk at once.
 */
using Quellmoor.Engine.Storage;

namespace Quellmoor.Gameplay;

/// <summary>The steering sensitivity, kept in the persistent settings under "sensetivity".</summary>
public sealed class PlayerSettings
{
    /// <summary>
    /// Stored values are found by this exact spelling, so changing it loses them.
    /// </summary>
    public const string KEY = "sensetivity";
    public const float DEFAULT = 8f;

    private float sens = DEFAULT;

    public PlayerSettings()
    {
        sens = PlayerPrefs.GetFloat(KEY, DEFAULT);
    }

    public float Sensetiviy
    {
        get => sens;
        set
        {
            sens = value;
            PlayerPrefs.SetFloat(KEY, value);
            PlayerPrefs.Save();
        }
    }
}
