namespace ThrottleTown.Game.Frontend;

/// <summary>The front end's link buttons: each press goes straight to the developer configuration's link action.</summary>
public sealed class MenuFunctions : Behaviour
{
    public DeveloperInfo? devInfo;

    public void Rate() => Links()?.Rate();
    public void More() => Links()?.More();
    public void Share() => Links()?.Share();
    public void PrivacyPolicy() => Links()?.PrivacyPolicy();

    DeveloperInfo? Links()
    {
        if (devInfo == null) Log.Warning("The menu's link buttons have no developer configuration.");
        return devInfo;
    }
}
