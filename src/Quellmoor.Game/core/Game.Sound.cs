using Quellmoor.Content;

namespace Quellmoor.Core;

public sealed partial class Game
{
    /// <summary>The music and effects, a component of this object from the start-up's sound step on.</summary>
    public SoundManager? SoundManager { get => Services.Sound.Value; internal set => Services.Sound.Value = value; }

    public static SoundManager Sound => Instance.Services.Sound.Required;
}
