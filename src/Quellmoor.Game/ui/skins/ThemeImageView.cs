using Quellmoor.Data;
using Quellmoor.Engine;
using Quellmoor.Engine.UI;

namespace Quellmoor.UI;

/// <summary>Shows a tower theme's picture: picture n − 1 of <see cref="skins"/> for "themes_n".</summary>
public sealed class ThemeImageView : Component
{
    public List<Texture> skins = new();
    public Image? container;

    private Item? skin;

    public Item? Skin
    {
        get => skin;
        set
        {
            if (value == skin) return;
            skin = value;
            if (value is null || container is null) return;
            var number = ThemeNumber(value.CodeName);
            if (number < 1 || number > skins.Count) return;
            container.texture = skins[number - 1];
            container.color = Color.white;
        }
    }

    /// <summary>The number after the "_" of a theme's code name ("themes_1" gives 1); 0 when there is none.</summary>
    public static int ThemeNumber(string codeName)
    {
        var parts = codeName.Split('_');
        return parts.Length > 1 && int.TryParse(parts[1], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var n) ? n : 0;
    }
}
