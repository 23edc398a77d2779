using ThrottleTown.Game.Ride;
using ThrottleTown.Platform.UI;

namespace ThrottleTown.Game.Content;

/// <summary>The ride score's screens: the near-miss bonus over the HUD and the summary card beside the out-of-fuel panel.</summary>
public static class RideSummaryPanel
{
    public static readonly string[] Rows = ["Distance", "Top speed", "Near misses", "Time"];

    public static RideScore Build(Engine engine, RideScreens screens, GameManager gm, RideRecord record)
    {
        RideScore score = engine.CreateObject("RideScore").AddComponent<RideScore>();
        score.gm = gm;
        score.record = record;
        // On the HUD, so it goes with it (pause, photo mode).
        score.bonusText = UiKit.Label(screens.ControlPanel.controlPanelRoot!, "NearMissBonus", "", 34f, UiKit.Fuel, UiKit.Top,
            new Vector2(0f, 150f), new Vector2(600f, 48f), bold: true);

        // Left of the out-of-fuel card (580 wide in the middle), so it shows with it; the gauge keeps the lower right.
        Image card = UiKit.Box(screens.OutOfFuelPanel.outOfFuelPanelRoot!, "RideSummary", UiKit.Card, UiKit.Middle, new Vector2(-470f, 0f),
            new Vector2(320f, 460f), corner: 26f);
        SceneObject c = card.SceneObject;
        UiKit.Label(c, "Title", "THIS RIDE", 30f, UiKit.Ink, UiKit.Top, new Vector2(0f, 26f), new Vector2(300f, 40f), bold: true);
        UiKit.Label(c, "BestHead", "BEST", 15f, UiKit.Muted, UiKit.TopRight, new Vector2(-24f, 78f), new Vector2(120f, 20f), TextAlignment.MiddleRight,
            bold: true);
        score.rows = new RideScore.SummaryRow[Rows.Length];
        for (int i = 0; i < Rows.Length; i++)
        {
            float y = 104f + i * 84f;
            UiKit.Label(c, Rows[i] + "Label", Rows[i].ToUpperInvariant(), 15f, UiKit.Muted, UiKit.TopLeft, new Vector2(24f, y), new Vector2(272f, 20f),
                TextAlignment.MiddleLeft, bold: true);
            score.rows[i] = new RideScore.SummaryRow
            {
                thisRide = UiKit.Label(c, Rows[i] + "Value", "", 24f, UiKit.Ink, UiKit.TopLeft, new Vector2(24f, y + 24f), new Vector2(272f, 34f),
                    TextAlignment.MiddleLeft, bold: true),
                best = UiKit.Label(c, Rows[i] + "Best", "", 17f, UiKit.Ink, UiKit.TopRight, new Vector2(-24f, y), new Vector2(160f, 20f),
                    TextAlignment.MiddleRight, bold: true),
            };
        }
        score.summaryPanel = c;
        return score;
    }
}
