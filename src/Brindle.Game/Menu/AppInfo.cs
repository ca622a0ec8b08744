namespace Brindle.Game.Menu;

/// <summary>Build settings of the application that the menu and the account show and compare.</summary>
public static class AppInfo
{
    /// <summary>The application's version, compared with the back-end's advertised "Version" and shown as "v." + it.</summary>
    public const string Version = "1.0";

    /// <summary>The back-end title every login names.</summary>
    public const string TitleId = "brindle";

    /// <summary>The store page the new-version panel opens.</summary>
    public const string StorePage = "https://brindle.example/download";
}
