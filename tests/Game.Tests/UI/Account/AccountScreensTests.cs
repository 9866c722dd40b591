/*
 * Checks the account name display, the name window, the quality hint and the account card on their
 * own, without the menu scene. Menu builds a fresh set of screens as a launch would, and the tests
 * then type, press keys or call the windows directly and let the host run frames. The name, XP,
 * rank and launch count sit in static and stored state, so a test sets them before it builds the
 * screens that read them. Focus is checked throughout, because hint, name window, card and menu
 * compete for the same keys.
 */
using Kartwheel.Game.Core;
using Kartwheel.Game.Tests.Core;
using Kartwheel.Game.UI.Account;
using Kartwheel.Platform.Controls;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Storage;
using Kartwheel.Platform.UI;
using Kartwheel.Platform.UI.Events;
using Kartwheel.Platform.UI.Layout;
using Kartwheel.Platform.UI.Text;
using Kartwheel.Platform.UI.Widgets;

namespace Kartwheel.Game.Tests.UI.Account;

public sealed class AccountScreensTests : EngineTest
{
    /// <summary>
    /// The ladder takes the width of each rank, not its upper bound: 100, 200, 300 makes rank 0 run
    /// from 0 to 100, rank 1 from 100 to 300, and rank 2 start at 300. The bar ranges expected
    /// below follow from that.
    /// </summary>
    public AccountScreensTests() : base(0.05f) => AccountManagerTests.Ladder(100, 200, 300);

    /// <summary>The menu coming up: the first of a run unless the launch was already counted.</summary>
    static AccountNameDisplay Menu(bool newRun = true)
    {
        // A launch is counted when the screens come up with this flag down, and coming up raises
        // it again. Leaving it up therefore plays a return to the menu within the same run.
        if (newRun) AccountManager.GameStarted = false;
        // Old displays go at once rather than at the end of a frame, so that none is left to react
        // to name changes or to be found in place of the new one.
        foreach (var old in EngineObject.FindObjectsByType<AccountNameDisplay>(true)) EngineObject.DestroyImmediate(old.gameObject);
        return AccountScreensBuilder.Build();
    }

    static bool HintShown(AccountNameDisplay d) => d.hintPanel!.activeSelf && d.hintText!.text == AccountNameDisplay.QualityHintMessage;

    [Fact]
    public void First_launch_counts_once_and_forces_the_name_window_with_the_quality_hint()
    {
        var menu = Menu();
        Assert.Equal(1, AccountManager.OpenTimes);
        Assert.True(AccountManager.GameStarted);
        var window = menu.accountNameWindow!;
        Assert.True(window.IsShown);
        Assert.False(window.backBtn!.interactable);
        Assert.True(HintShown(menu));
        Assert.Equal("If you have gameplay issues use Medium Quality", AccountNameDisplay.QualityHintMessage);

        // Back and Escape cannot leave the window without a name.
        window.Back();
        // The window has no name to fall back on, so Back has to leave it open even when called
        // directly and not through the disabled button.
        Assert.True(window.IsShown);

        // The hint's ok hands the keys back to the name field.
        menu.CloseQualityHint();
        Assert.False(menu.hintPanel!.activeSelf);
        Assert.Same(window.accountNameInputField!.gameObject, EventSystem.currentSelectedGameObject);

        // A second menu of the same run counts nothing.
        Menu(newRun: false);
        Assert.Equal(1, AccountManager.OpenTimes);
    }

    [Fact]
    public void With_a_name_the_hint_comes_on_every_fifth_launch()
    {
        AccountManager.Name = "Racer";
        // Launch 1 was the one that asked for the name.
        AccountManager.OpenTimes = 1;
        var shown = new List<(int launch, bool hint, int stored)>();
        for (var launch = 2; launch <= 11; launch++)
        {
            var menu = Menu();
            // An open panel counts as a hint here whatever text it holds, so a wrong message could
            // not hide a launch that showed one.
            shown.Add((launch, HintShown(menu) || menu.hintPanel!.activeSelf, AccountManager.OpenTimes));
            Assert.False(menu.accountNameWindow!.IsShown);
        }
        Assert.Equal(new[] { 5, 10 }, shown.Where(s => s.hint).Select(s => s.launch));
        Assert.Equal(new[] { 2, 3, 4, 0, 1, 2, 3, 4, 0, 1 }, shown.Select(s => s.stored));
    }

    [Fact]
    public void A_name_needs_four_characters_and_the_refusal_stands_red_in_the_field()
    {
        var menu = Menu();
        menu.CloseQualityHint();
        var window = menu.accountNameWindow!;
        var field = window.accountNameInputField!;
        var changes = new List<string>();
        AccountManager.OnNameChanged += changes.Add;

        // Three characters, one short of the minimum.
        field.text = "Bob";
        window.SubmitName();
        Assert.Equal(AccountNameWindow.validationMsg, field.text);
        Assert.Equal("<color=red>The name must be at least 4 characters</color>", field.text);
        Assert.True(window.IsShown);
        Assert.Equal("", AccountManager.Name);

        // Submitting the message itself is refused too.
        window.SubmitName();
        // The message is far longer than four characters, so a check of length alone would store
        // it as the name. The window has to recognise its own text.
        Assert.Equal("", AccountManager.Name);
        Assert.True(window.IsShown);

        // Nothing is trimmed: four spaces count.
        field.text = " Bo ";
        window.SubmitName();
        Assert.Equal(" Bo ", AccountManager.Name);
        Assert.False(window.IsShown);
        // One entry in the list also shows that the two refusals above raised no change event.
        Assert.Equal(new[] { " Bo " }, changes);
        Assert.Equal(" Bo ", menu.nameText!.text);

        // With a name stored the window opens with its back button working.
        menu.DisplayAccountNameWindow();
        Assert.True(window.backBtn!.interactable);
        window.Back();
        Assert.False(window.IsShown);
    }

    [Fact]
    public void Typing_a_name_and_pressing_enter_stores_it()
    {
        // The hint holds the keys while it is up, so it has to close before typing can reach the
        // name field.
        Menu().CloseQualityHint();
        host.Frame();
        host.Input.Type("Zed");
        host.Frame();
        host.Input.Press(KeyCode.Enter);
        host.Frame();
        // Press and release fall in separate frames, so that the next Enter counts as a new press.
        host.Input.Release(KeyCode.Enter);
        host.Frame();
        Assert.Equal("", AccountManager.Name);
        var field = EngineObject.FindFirstObjectByType<AccountNameWindow>()!.accountNameInputField!;
        Assert.Equal(AccountNameWindow.validationMsg, field.text);

        // Enter again edits the field, which selects the message, so typing replaces it.
        host.Input.Press(KeyCode.Enter);
        host.Frame();
        host.Input.Release(KeyCode.Enter);
        host.Input.Type("Zelda");
        host.Frame();
        host.Input.Press(KeyCode.Enter);
        host.Frame();
        host.Input.Release(KeyCode.Enter);
        host.Frame();
        Assert.Equal("Zelda", AccountManager.Name);
    }

    [Fact]
    public void After_a_refusal_typing_starts_a_new_name_and_editing_never_shows_the_markup()
    {
        Menu().CloseQualityHint();
        host.Frame();
        var field = EngineObject.FindFirstObjectByType<AccountNameWindow>()!.accountNameInputField!;
        host.Input.Type("Zed");
        host.Frame();
        host.Input.Press(KeyCode.Enter);
        host.Frame();
        host.Input.Release(KeyCode.Enter);
        host.Frame();
        Assert.Equal(AccountNameWindow.validationMsg, field.text);
        // The refusal ends the editing, so the typing below arrives at a field that is not being
        // edited.
        Assert.False(field.isFocused);

        // Typing straight away is not lost.
        host.Input.Type("Zel");
        host.Frame();
        // A second batch checks both halves of the rule: the first letters replace the message,
        // and later ones are added to them instead of replacing them again.
        host.Input.Type("da");
        host.Frame();
        Assert.Equal("Zelda", field.text);
        host.Input.Press(KeyCode.Enter);
        host.Frame();
        host.Input.Release(KeyCode.Enter);
        host.Frame();
        Assert.Equal("Zelda", AccountManager.Name);
    }

    [Fact]
    public void Editing_the_refusal_empties_the_field()
    {
        Menu().CloseQualityHint();
        host.Frame();
        var field = EngineObject.FindFirstObjectByType<AccountNameWindow>()!.accountNameInputField!;
        // Enter on the untouched field submits an empty name, which is refused like a short one
        // and puts the message in the field.
        host.Input.Press(KeyCode.Enter);
        host.Frame();
        host.Input.Release(KeyCode.Enter);
        host.Frame();
        Assert.Equal(AccountNameWindow.validationMsg, field.text);
        host.Input.Press(KeyCode.Enter);
        host.Frame();
        host.Input.Release(KeyCode.Enter);
        host.Frame();
        Assert.True(field.isFocused);
        // Had the message stayed for editing, its colour tags would have been shown as plain
        // characters.
        Assert.Equal("", field.text);
    }

    [Fact]
    public void The_card_climbs_from_the_start_of_the_rank_to_the_xp_in_two_seconds_easing_out()
    {
        AccountManager.Name = "Racer";
        Preferences.SetInt(AccountManager.RankIndexKey, 1);
        Preferences.SetInt(AccountManager.XPKey, 250);
        var card = Menu().accountSettingsWindow!;
        // Holds the time at which the climb reports its arrival; 0 means not yet.
        var done = 0f;
        card.UpdateUI(() => done = Time.time);
        var start = Time.time;
        // No frame has run since UpdateUI, so the texts and the range of the bar are set within
        // the call and only the value moves over time.
        Assert.Equal("Name : Racer", card.nameText!.text);
        Assert.Equal("XP : 250", card.xpText!.text);
        Assert.Equal("300", card.nexTRankXPText!.text);
        Assert.Equal("Rank : Rank 1", card.rankNameText!.text);
        var bar = card.xpSlider!;
        Assert.Equal((100f, 300f), (bar.minValue, bar.maxValue));

        host.RunSeconds(0.5f);
        // A quarter of the way in time, well past a quarter of the way up.
        var t = (bar.value - 100f) / 150f;
        Assert.InRange(t, 0.35f, 0.7f);
        host.RunSeconds(1.2f);
        // 1.7 seconds have passed, so the callback must still be waiting, however close the bar
        // already is to its end.
        Assert.Equal(0f, done);
        Assert.True(card.Animating);
        host.RunSeconds(0.5f);
        Assert.Equal(250f, bar.value);
        Assert.InRange(done - start, 1.9f, 2.2f);
    }

    [Fact]
    public void A_bar_at_the_start_of_the_rank_stays_there_and_still_arrives()
    {
        AccountManager.Name = "Racer";
        Preferences.SetInt(AccountManager.RankIndexKey, 2);
        // 300 is both the start of rank 2 and the XP held, so the bar has no distance to cover.
        // The callback still keeps to the two seconds, and code that waits for it sees the same
        // timing as for a real climb.
        Preferences.SetInt(AccountManager.XPKey, 300);
        var card = Menu().accountSettingsWindow!;
        var arrived = false;
        card.UpdateUI(() => arrived = true);
        host.RunSeconds(1f);
        Assert.Equal(300f, card.xpSlider!.value);
        Assert.False(arrived);
        host.RunSeconds(1.2f);
        Assert.True(arrived);
    }

    [Fact]
    public void Renaming_while_the_card_is_open_refreshes_it_and_restarts_the_bar()
    {
        AccountManager.Name = "Racer";
        Preferences.SetInt(AccountManager.XPKey, 80);
        var menu = Menu();
        menu.DisplayAccountSettignsWindow();
        var card = menu.accountSettingsWindow!;
        var first = false;
        // Starts a climb with a callback of its own, so that the test can tell whether this one or
        // a later one arrives.
        card.UpdateUI(() => first = true);
        host.RunSeconds(1.5f);
        var before = card.xpSlider!.value;
        AccountManager.Name = "Speedy";
        // The texts change inside the name setter, through the change event; the bar needs the
        // next frame before it shows its new start.
        Assert.Equal("Name : Speedy", card.nameText!.text);
        Assert.Equal("Speedy", menu.nameText!.text);
        host.Frame();
        Assert.True(card.xpSlider.value < before, "the bar did not start again");
        // Long enough for a whole new climb, so a callback carried over from the old one would
        // have fired by now.
        host.RunSeconds(2.5f);
        // The climb that was cut short never reports its arrival.
        Assert.False(first);

        // Closed, the card no longer listens.
        card.Close();
        AccountManager.Name = "Quiet";
        Assert.Equal("Name : Speedy", card.nameText.text);
    }

    [Fact]
    public void Renaming_from_the_card_hands_the_keys_back_to_the_card()
    {
        AccountManager.Name = "Racer";
        var menu = Menu();
        menu.DisplayAccountSettignsWindow();
        var card = menu.accountSettingsWindow!;
        // The name window gives the focus back to whatever card lies under it, and it must do so
        // on both ways out: Back, and a name that is accepted.
        Assert.Same(card.firstSelected!.gameObject, EventSystem.currentSelectedGameObject);
        menu.DisplayAccountNameWindow();
        Assert.Same(menu.accountNameWindow!.accountNameInputField!.gameObject, EventSystem.currentSelectedGameObject);
        menu.accountNameWindow.Back();
        Assert.Same(card.firstSelected.gameObject, EventSystem.currentSelectedGameObject);

        menu.DisplayAccountNameWindow();
        menu.accountNameWindow.accountNameInputField.text = "Renamed";
        menu.accountNameWindow.SubmitName();
        Assert.Same(card.firstSelected.gameObject, EventSystem.currentSelectedGameObject);
        Assert.Equal("Name : Renamed", card.nameText!.text);
    }

    [Fact]
    public void Screens_beneath_that_take_the_focus_at_their_start_give_it_back_to_the_hint_then_the_name_field()
    {
        var beneath = new SceneObject("Menu", typeof(RectTransform));
        beneath.AddComponent<Canvas>().sortingOrder = 0;
        var button = new SceneObject("Play", typeof(RectTransform));
        button.transform.SetParent(beneath.transform, false);
        var play = button.AddComponent<Button>();
        var heard = 0;
        // The listener is attached through configure because the hint is raised while the screens
        // are being built; added afterwards it would hear nothing.
        var menu = AccountScreensBuilder.Build(configure: d => d.onQualityHint.AddListener(() => heard++));
        Assert.Equal(1, heard);

        // The menu focuses its own first button as it starts.
        play.Select();
        host.Frame();
        Assert.Same(menu.hintButton!.gameObject, EventSystem.currentSelectedGameObject);
        menu.CloseQualityHint();
        play.Select();
        host.Frame();
        Assert.Same(menu.accountNameWindow!.accountNameInputField!.gameObject, EventSystem.currentSelectedGameObject);

        // Once the window is answered the screen beneath has the keys again.
        menu.accountNameWindow.accountNameInputField.text = "Named";
        menu.accountNameWindow.SubmitName();
        play.Select();
        host.Frame();
        Assert.Same(button, EventSystem.currentSelectedGameObject);
    }

    [Fact]
    public void Names_with_markup_show_as_typed()
    {
        AccountManager.Name = "<color=red>Sly</color>";
        var menu = Menu();
        // The stored name stays as typed and is escaped just for the label. Unescaped, the tags
        // would be read as markup and the parsed text would be a bare "Sly".
        Assert.Equal(TextLabel.EscapeRichText("<color=red>Sly</color>"), menu.nameText!.text);
        Assert.Equal("<color=red>Sly</color>", menu.nameText.parsedText);
    }
}
