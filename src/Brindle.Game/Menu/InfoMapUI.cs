using Brindle.Engine.Core;
using Brindle.Engine.UI;

namespace Brindle.Game.Menu;

/// <summary>
/// One map button of the room screen. A button of the free-play list chooses the room's map; a button of a
/// mini-game position picks that level for the position (its mark shows, the others' of the position hide).
/// </summary>
public sealed class InfoMapUI : Behaviour
{
    public int currentLevel;
    public int numberMap;
    public Image? img_Accept;
    public LevelInfoCreate? infoMapUI;

    /// <summary>True on a free-play map button: pressing it chooses the map.</summary>
    public bool isFreeMode;

    public Sprite? mapIcon;

    /// <summary>The room screen that made the button.</summary>
    public CreateGame? owner;

    public void OnSet(LevelInfoCreate _infoMapUI, int _currentLevel, int _numberMap, bool freeMode = false)
    {
        infoMapUI = _infoMapUI;
        currentLevel = _currentLevel;
        numberMap = _numberMap;
        isFreeMode = freeMode;
    }

    public void OnButtonLoad()
    {
        World.Log.Info("CurrentLevel " + currentLevel);
        World.Log.Info("MapNumber : " + numberMap);
        if (isFreeMode)
        {
            if (owner?.image_Map is { } image) image.Sprite = mapIcon;
            owner?.SetModeAndMap((byte)numberMap, (byte)Match.GameConstants.GameMode.FreeMode);
            SetMark(owner?.FreeMapButtons ?? []);
            return;
        }
        if (infoMapUI is null) return;
        SetMark(infoMapUI.mapInfoList);
        infoMapUI.takedCurrentLevel = numberMap;
    }

    private void SetMark(IEnumerable<InfoMapUI> group)
    {
        foreach (var other in group)
            if (other.img_Accept is { } mark) mark.GameObject.SetActive(false);
        img_Accept?.GameObject.SetActive(true);
    }
}
