using Leapwood.Platform;

namespace Leapwood.Game;

/// <summary>The skin shop: browse the eight skins, buy skins 1 to 7 with saved coins, select an owned one.</summary>
[PlaysSounds("BuySkin", "SelectSkin")]
public class skinSelect : Behaviour
{
    /// <summary>The shop's display object of each skin, index = skin number; the shown one is active.</summary>
    public List<SceneObject> skins;

    /// <summary>The skin shown in the shop (set from the store in the start hook).</summary>
    public int selectedSkin;

    /// <summary>Not read by the game.</summary>
    public SceneObject buy;

    /// <summary>The select control; shown while the shown skin is owned.</summary>
    public SceneObject select;

    private int numberCoins;

    private int s1price = 1000;
    private int s2price = 1000;
    private int s3price = 1000;
    private int s4price = 2000;
    private int s5price = 2000;
    private int s6price = 3000;
    private int s7price = 4000;

    /// <summary>Price tags of skins 1 to 7: child 0 the affordable look, child 1 the unaffordable look.</summary>
    public SceneObject s1pr;
    public SceneObject s2pr;
    public SceneObject s3pr;
    public SceneObject s4pr;
    public SceneObject s5pr;
    public SceneObject s6pr;
    public SceneObject s7pr;

    /// <summary>The select button.</summary>
    public Button selectButton;

    public override void OnStart()
    {
        selectButton.Interactable = false;
        selectedSkin = Prefs.GetInt(Keys.SelectedSkin, 0);
        // a stored number that is no skin (an edited or damaged save) would break every shop button
        if (selectedSkin < 0 || selectedSkin > 7 || selectedSkin >= skins.Count) selectedSkin = 0;
        skins[selectedSkin].SetActive(true);
    }

    /// <summary>Button action: show the next skin (after the last comes skin 0).</summary>
    public void NextSkin()
    {
        selectButton.Interactable = true;
        skins[selectedSkin].SetActive(false);
        selectedSkin += 1;
        if (selectedSkin == skins.Count) selectedSkin = 0;
        skins[selectedSkin].SetActive(true);
        int k = selectedSkin;
        ShowView(k, k is >= 2 and <= 7 ? Tag(k - 1) : null);
    }

    /// <summary>Button action: show the previous skin (before skin 0 comes the last).</summary>
    public void PreviousSkin()
    {
        selectButton.Interactable = true;
        skins[selectedSkin].SetActive(false);
        selectedSkin -= 1;
        if (selectedSkin < 0) selectedSkin += skins.Count;
        skins[selectedSkin].SetActive(true);
        int k = selectedSkin;
        ShowView(k, k is >= 1 and <= 6 ? Tag(k + 1) : k == 7 ? Tag(1) : null);
    }

    /// <summary>Button action: buy the shown skin if it is for sale, affordable and not owned.</summary>
    public void Buy()
    {
        numberCoins = Prefs.GetInt(Keys.Coins, 0);
        int k = selectedSkin;
        if (k is >= 1 and <= 7 && numberCoins >= Price(k) && !Owned(k))
        {
            numberCoins -= Price(k);
            Tag(k)!.SetActive(false);
            select.SetActive(true);
            Prefs.SetInt(Keys.Skin(k), 1);
            AudioManager.instance.Play("BuySkin");
        }
        Prefs.SetInt(Keys.Coins, numberCoins);
    }

    /// <summary>Button action: wear the shown skin from the next level on.</summary>
    public void Select()
    {
        Prefs.SetInt(Keys.SelectedSkin, selectedSkin);
        selectButton.Interactable = false;
        AudioManager.instance.Play("SelectSkin");
    }

    private void ShowView(int k, SceneObject? neighbour)
    {
        if (k == 0 || (k is >= 1 and <= 7 && Owned(k)))
        {
            for (int n = 1; n <= 7; n++) Tag(n)!.SetActive(false);
            select.SetActive(true);
        }
        else if (k is >= 1 and <= 7)
        {
            neighbour?.SetActive(false);
            var tag = Tag(k)!;
            tag.SetActive(true);
            bool affordable = Prefs.GetInt(Keys.Coins, 0) >= Price(k);
            tag.GetChild(0).SetActive(affordable);
            tag.GetChild(1).SetActive(!affordable);
            select.SetActive(false);
        }
    }

    private bool Owned(int k) => Prefs.GetInt(Keys.Skin(k), 0) == 1;

    private int Price(int k) => k switch
    {
        1 => s1price,
        2 => s2price,
        3 => s3price,
        4 => s4price,
        5 => s5price,
        6 => s6price,
        7 => s7price,
        _ => 0,
    };

    private SceneObject? Tag(int k) => k switch
    {
        1 => s1pr,
        2 => s2pr,
        3 => s3pr,
        4 => s4pr,
        5 => s5pr,
        6 => s6pr,
        7 => s7pr,
        _ => null,
    };
}
