namespace ThrottleTown.Game.Frontend;

/// <summary>
/// The pages the settings panel opens over itself (controls, display). They live inside the panel, so whatever hides
/// the panel (Esc, BACK) hides them with it, and the panel always opens on itself, never on a page left open.
/// </summary>
public sealed class SettingsPages : Behaviour
{
    public SceneObject[] pages = [];

    // A parent's components are enabled before its children are, so the pages are shut before they would show.
    protected override void OnEnable()
    {
        foreach (SceneObject page in pages)
            if (page.Exists()) page.SetActive(false);
    }
}
