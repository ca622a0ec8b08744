/*
 * Keeps the link addresses as constants and hands a chosen address to the operating system; the
 * menu's link buttons pass it to Open, which treats a failed launch as a warning so the menu keeps
 * running.
 */
using System.Diagnostics;
using System.ComponentModel;
using Brindle.Engine.Core;

namespace Brindle.Game.Menu;

/// <summary>The configured web links, opened in the system's browser (headless Worlds only log them).</summary>
public static class Links
{
    public const string Vk = "https://brindle.example/vk";
    public const string Discord = "https://brindle.example/discord";
    public const string Instagram = "https://brindle.example/instagram";
    public const string Youtube = "https://brindle.example/youtube";
    public const string FaceBook = "https://brindle.example/facebook";
    public const string Twitter = "https://brindle.example/twitter";
    public const string TikTok = "https://brindle.example/tiktok";
    public const string Telegram = "https://brindle.example/telegram";

    public static void Open(World world, string url)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Log.Info("Open link " + url);
        if (world.Headless) return;
        try
        {
            // Shell execution makes the system look up the handler for the address; without it the
            // address would be taken for a program's file name. Start can return null when no new
            // process begins, and Dispose only releases the handle, leaving the browser open.
            Process.Start(new ProcessStartInfo(url) { UseShellExecute = true })?.Dispose();
        }
        catch (Exception ex) when (ex is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            world.Log.Warning("The link could not be opened: " + ex.Message);
        }
    }
}
