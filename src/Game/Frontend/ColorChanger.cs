/*
 * Switches a button between two colours: start-up finds the icon and applies originalColor, then
 * ChangeColor picks the colour that Tint gives both images.
 */
using ThrottleTown.Platform.Rendering;
using ThrottleTown.Platform.UI;

namespace ThrottleTown.Game.Frontend;

/// <summary>Tints a button's image and the icon on its child "IconImage" together.</summary>
public sealed class ColorChanger : Behaviour
{
    public const string IconName = "IconImage";

    public Color changeColor = Color.White;
    public Color originalColor = Color.White;
    public Image? icon;

    protected override void OnStart()
    {
        // Replaces any icon assigned beforehand; with no child of that name it becomes null, and
        // Tint colours only this object's own image.
        icon = SceneObject.Transform.Find(IconName)?.SceneObject.GetComponent<Image>();
        Tint(originalColor);
    }

    public void ChangeColor(bool temp) => Tint(temp ? changeColor : originalColor);

    void Tint(Color color)
    {
        if (icon.Exists()) icon!.Color = color;
        Image? own = GetComponent<Image>();
        if (own != null) own.Color = color;
    }
}
