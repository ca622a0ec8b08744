using System.Collections;
using Brindle.Engine.Core;
using Brindle.Engine.UI;
using Brindle.Game.Ads;
using Brindle.Game.Economy;
using Brindle.Game.Match;
using Brindle.Game.Match.Network;

namespace Brindle.Game.Menu;

/// <summary>
/// The menu's window switcher: one window at a time by number (1 menu, 2 lobby, 6 connecting, 7 shop, 8 store, 9 gifts,
/// 13 account) with
/// its banner position, the version and account labels, the name panel and field with the name rules, the
/// new-version panel, the sign-in buttons and the notice bar. One per menu scene (<see cref="Instance"/>).
/// </summary>
public sealed class MainMenuUI : Behaviour
{
    public const int MenuWindowId = 1, LobbyWindowId = 2, ConnectingWindowId = 6, ShopWindowId = 7, StoreWindowId = 8, RewardWindowId = 9, AccountWindow = 13;

    /// <summary>Longest nickname a room accepts as typed; longer ones are replaced on joining.</summary>
    public const int MaxNameLength = 30;

    /// <summary>Seconds the menu waits behind the title on the first start of the process.</summary>
    public const float SplashSeconds = 3f;

    /// <summary>Seconds a notice stays.</summary>
    public const float NoticeSeconds = 8f;

    public GameObject? mainCanvasObject;
    public GameObject? ConnectingWindow;
    public GameObject? MenuWindow;
    public GameObject? LobbyWindow;
    public GameObject? NewVerisionPanel;
    public GameObject? ConnectToAccountPanel;
    public GameObject? PanelWithNickName;
    public GameObject? FriendsWindow;
    public Text? text_AccountID;
    public Text? text_gameVersion;
    public GameObject? PlatformConnect, PlatformDisconnect;
    public InputField? PlayerNameInputField;

    /// <summary>The name panel's own field.</summary>
    public InputField? NamePanelField;

    /// <summary>The splash shown while the menu waits on the first start.</summary>
    public GameObject? Splash;

    public GameObject? NoticePanel;
    public Text? text_Notice;
    public Text? text_Balance;
    public GameObject? SettingsPanel;

    /// <summary>Window 7, the shop.</summary>
    public GameObject? ShopWindow;

    /// <summary>Window 8, the store of real-money packs and outfits.</summary>
    public GameObject? StoreWindow;

    /// <summary>Window 9, the gifts: daily gift, free crystal, weekly ladder.</summary>
    public GameObject? RewardWindow;

    /// <summary>The buttons beside the menu window (gifts, store), shown with it.</summary>
    public GameObject? SideBar;

    /// <summary>The window shown now (0 while none is).</summary>
    public int CurrentWindow { get; private set; }

    public static MainMenuUI? Instance => World.CurrentOrNull?.Services.Get<MainMenuUI>();

    /// <summary>The menu has been shown once in this World's run.</summary>
    public static bool isActiveCanvas
    {
        get => World.CurrentOrNull?.Services.Get<ShownOnce>() is not null;
        set
        {
            var world = World.CurrentOrNull;
            if (world is null) return;
            if (value) world.Services.Set(new ShownOnce());
            else if (world.Services.Get<ShownOnce>() is { } flag) world.Services.Remove(flag);
        }
    }

    public override void Awake() => World.Services.Set(this);

    public override void OnDestroy()
    {
        if (ReferenceEquals(World.Services.Get<MainMenuUI>(), this)) World.Services.Remove(this);
    }

    public override void Start()
    {
        if (text_gameVersion is not null) text_gameVersion.Value = "v." + AppInfo.Version;
        NoticePanel?.SetActive(false);
        SetAccountData();
        if (World.LocalPreferences.HasKey("NamePlayer1"))
        {
            string name = World.LocalPreferences.GetString("NamePlayer1");
            PlayerNameInputField?.SetTextWithoutNotify(name);
            GameNetwork.NickName = name;
            PanelWithNickName?.SetActive(false);
        }
        else
        {
            PanelWithNickName?.SetActive(true);
            NamePanelField?.ActivateInputField();
        }
        if (!isActiveCanvas)
        {
            mainCanvasObject?.SetActive(false);
            Splash?.SetActive(true);
            Invoke(nameof(SetActiveCanvas), SplashSeconds);
        }
        else
        {
            SetActiveCanvas();
        }
    }

    public void SetActiveCanvas()
    {
        isActiveCanvas = true;
        Splash?.SetActive(false);
        mainCanvasObject?.SetActive(true);
        World.Log.Info("Menu shown");
    }

    /// <summary>Shows window <paramref name="id"/> alone; numbers other than 1, 2, 6, 7 (shop), 8 (store), 9 (gifts) and 13 leave every window hidden.</summary>
    public void ChangeWindow(int id)
    {
        ConnectToAccountPanel?.SetActive(false);
        LobbyWindow?.SetActive(false);
        ConnectingWindow?.SetActive(false);
        MenuWindow?.SetActive(false);
        ShopWindow?.SetActive(false);
        StoreWindow?.SetActive(false);
        RewardWindow?.SetActive(false);
        SideBar?.SetActive(false);
        CurrentWindow = 0;
        switch (id)
        {
            case MenuWindowId:
                MenuWindow?.SetActive(true);
                SideBar?.SetActive(true);
                ShowBannerTop();
                break;
            case LobbyWindowId:
                LobbyWindow?.SetActive(true);
                ShowBannerBottom();
                break;
            case ConnectingWindowId:
                ConnectingWindow?.SetActive(true);
                break;
            case AccountWindow:
                ConnectToAccountPanel?.SetActive(true);
                break;
            case ShopWindowId:
                ShopWindow?.SetActive(true);
                gx_Shop.Instance?.OpenTab(gx_Shop.Instance.m_CurrentCatalogBuy);
                break;
            case StoreWindowId:
                StoreWindow?.SetActive(true);
                break;
            case RewardWindowId:
                RewardWindow?.SetActive(true);
                break;
            default:
                return;
        }
        CurrentWindow = id;
        World.Log.Info("Window " + id);
    }

    /// <summary>Shows the account's ID and balances, and its sign-in state.</summary>
    public void SetAccountData()
    {
        var account = AccountInfo.Instance;
        string id = account?.AccountId ?? "";
        if (id.Length > 0 && text_AccountID is not null) text_AccountID.Value = "ID : " + id;
        if (text_Balance is not null)
        {
            var balances = account?.info?.UserVirtualCurrency;
            string shown = balances is null ? "Offline"
                : balances.GetValueOrDefault(GameConstants.GameMoney) + " coins   " + balances.GetValueOrDefault(GameConstants.CrystalMoney) + " crystals";
            if (shown != text_Balance.Value) World.Log.Info("Balance shown: " + shown.Replace("   ", ", ", StringComparison.Ordinal));
            text_Balance.Value = shown;
        }
        SetPlatformConnect(account?.IsAuthToPlatform() ?? false);
    }

    public void SetPlatformConnect(bool inSign)
    {
        PlatformDisconnect?.SetActive(inSign);
        text_AccountID?.GameObject.SetActive(inSign || (AccountInfo.Instance?.AccountId.Length ?? 0) > 0);
        PlatformConnect?.SetActive(!inSign);
    }

    /// <summary>Confirms the name field: empty gives "Player" and a number (not stored); otherwise the checked name is kept.</summary>
    public void EnterName(InputField field)
    {
        ArgumentNullException.ThrowIfNull(field);
        if (field.Text.Length == 0)
        {
            string name = "Player" + World.Rng.Range(1, 100_000);
            field.SetTextWithoutNotify(name);
            GameNetwork.NickName = name;
            return;
        }
        string checkedName = CheckOnSymbols(field.Text);
        field.SetTextWithoutNotify(checkedName);
        GameNetwork.NickName = checkedName;
        World.LocalPreferences.SetString("NamePlayer1", checkedName);
    }

    /// <summary>Confirms the name panel of the first start: an empty field does nothing.</summary>
    public void EnterNameOnStart(InputField field)
    {
        ArgumentNullException.ThrowIfNull(field);
        if (field.Text.Length == 0) return;
        string checkedName = CheckOnSymbols(field.Text);
        field.SetTextWithoutNotify(checkedName);
        PlayerNameInputField?.SetTextWithoutNotify(checkedName);
        GameNetwork.NickName = checkedName;
        World.LocalPreferences.SetString("NamePlayer1", checkedName);
        PanelWithNickName?.SetActive(false);
        World.Log.Info("DA");
    }

    /// <summary>A name with any of # $ &lt; &gt; becomes "Player##" and a number from 1 to 9999; others stay as typed.</summary>
    public string CheckOnSymbols(string message)
    {
        ArgumentNullException.ThrowIfNull(message);
        return message.AsSpan().IndexOfAny("#$<>") >= 0 ? "Player##" + World.Rng.Range(1, 10_000) : message;
    }

    public void OnButtonDisconnect()
    {
        LobbyWindow?.SetActive(false);
        if (GameNetwork.IsConnected) GameNetwork.Disconnect();
        else ChangeWindow(MenuWindowId);
    }

    public void SignToPlatform() => AccountInfo.Instance?.SignIn();

    public void LogOutWithPlatform() => AccountInfo.Instance?.Logout();

    public void UpdateNewVersion() => Links.Open(World, AppInfo.StorePage);

    public void ShowBannerBottom()
    {
        AdMediationManager.ShowBannerBottom();
        AdMediationScript.ShowBannerBottom();
    }

    public void ShowBannerTop()
    {
        AdMediationManager.ShowBannerTop();
        AdMediationScript.ShowBannerTop();
    }

    public void HideBannerButton()
    {
        AdMediationManager.HideBanner();
        AdMediationScript.HideBanner();
    }

    public void HideBannerView() => HideBannerButton();

    /// <summary>Asks for a rewarded video paying crystals ("CR") when <paramref name="number"/> is not 0, else game money ("GM").</summary>
    public void ShowRewarderVideo(int number) => AdMediationScript.ShowRewardedVideo(number != 0 ? GameConstants.CrystalMoney : GameConstants.GameMoney);

    /// <summary>On joining the lobby: the interstitial when one is ready.</summary>
    public void OnShowInterstetialWhenConnectToLobby()
    {
        AdMediationManager.OnShowInterstitial();
        AdMediationScript.OnShowInterstitial();
    }

    public void VK() => Links.Open(World, Links.Vk);

    public void Discord() => Links.Open(World, Links.Discord);

    public void Instagram() => Links.Open(World, Links.Instagram);

    public void Youtube() => Links.Open(World, Links.Youtube);

    public void FaceBook() => Links.Open(World, Links.FaceBook);

    public void Twitter() => Links.Open(World, Links.Twitter);

    public void TikTok() => Links.Open(World, Links.TikTok);

    public void Telegram() => Links.Open(World, Links.Telegram);

    /// <summary>Shows <paramref name="text"/> on the notice bar for <see cref="NoticeSeconds"/>; a newer notice replaces it.</summary>
    public void ShowNotice(string text)
    {
        if (text_Notice is not null) text_Notice.Value = text;
        NoticePanel?.SetActive(true);
        StopCoroutine(nameof(IEHideNotice));
        StartCoroutine(nameof(IEHideNotice));
    }

    private IEnumerator IEHideNotice()
    {
        yield return new WaitForSeconds(NoticeSeconds);
        NoticePanel?.SetActive(false);
    }

    public void ToggleSettings()
    {
        if (SettingsPanel is null) return;
        SettingsPanel.SetActive(!SettingsPanel.ActiveSelf);
    }

    private sealed class ShownOnce
    {
    }
}
