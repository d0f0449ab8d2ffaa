using Kerbhopper.Engine;
using Kerbhopper.Engine.UI;

namespace Kerbhopper.Game;

/// <summary>The device a player is skating with, whose controls the card shows.</summary>
public enum ControlDevice { Keyboard, Gamepad }

/// <summary>
/// The small card of the first rides on the skating screen: what each control does, with the keys or the gamepad's
/// buttons of the device in use (from <see cref="ControlBindings"/>). Once the player closes it, it stays closed in every
/// later ride; the settings bring it back, and its own key shows and hides it.
/// </summary>
public sealed class UIControlsCard : Behaviour
{
    /// <summary>The preference that holds "True" once the card was closed.</summary>
    public const string DismissedKey = "ControlsCardDismissed";

    /// <summary>The rows in order: what the control does, and the keys (or the gamepad's) that do it.</summary>
    public static readonly IReadOnlyList<LocalText> RowTexts =
    [
        GameText.Controls.Ride, GameText.Controls.Ollie, GameText.Controls.TrickDirection, GameText.Controls.Spins,
        GameText.Controls.LieDown, GameText.Controls.Run, GameText.Controls.ReturnAndMenu,
    ];

    /// <summary>The texts that show each row's keys, in the order of <see cref="RowTexts"/>; the foot line; the close button.</summary>
    public UIText?[] txKeys = [];
    public UIText? txFoot;
    public UIButton? btnClose;
    public ControlDevice Device { get; private set; }
    private bool _wired;
    private bool _textsBuilt;
    private int _textsVersion;
    private Language _textsLanguage;

    /// <summary>The card was closed (in this or an earlier run).</summary>
    public static bool IsDismissed(World world) => world.Prefs.GetString(DismissedKey, "False") == "True";

    /// <summary>Closes the card for good, or brings it back (the settings' button).</summary>
    public static void SetDismissed(World world, bool dismissed)
    {
        world.Prefs.SetString(DismissedKey, dismissed ? "True" : "False");
        world.Prefs.Save();
    }

    /// <summary>
    /// Shown while skating unless it was closed (or as <paramref name="shown"/> says, where the screen decides, as in a
    /// battle); the keys of the device the player is using.
    /// </summary>
    public void Refresh(ControlDevice device, bool? shown = null)
    {
        if (!_wired && btnClose != null)
        {
            _wired = true;
            btnClose.OnClick += () => SetDismissed(World, true);
        }
        bool show = shown ?? !IsDismissed(World);
        if (SceneObject.ActiveSelf != show) SceneObject.SetActive(show);
        if (!show) return;
        var b = ControlBindings.Of(World);
        // called every frame: the texts are built again only when the device, the bindings or the language change
        if (_textsBuilt && Device == device && _textsVersion == b.Version && _textsLanguage == GameText.CurrentLanguage) return;
        _textsBuilt = true;
        Device = device;
        _textsVersion = b.Version;
        _textsLanguage = GameText.CurrentLanguage;
        var keys = KeysOf(b, device);
        for (int i = 0; i < txKeys.Length && i < keys.Count; i++) SetText(txKeys[i], keys[i]);
        SetText(txFoot, GameText.Controls.ShowOrHide.Format(device == ControlDevice.Gamepad ? b.PadName(ControlAction.Controls) : b.KeyNames(ControlAction.Controls)));
    }

    private static void SetText(UIText? t, string text)
    {
        if (t != null && t.Text != text) t.Text = text;
    }

    /// <summary>The keys of each row for a device, in the language shown.</summary>
    public static IReadOnlyList<string> KeysOf(ControlBindings b, ControlDevice device)
    {
        string Keys(params ControlAction[] actions) => string.Join(" ", actions.Select(a => b.FirstName(a, pad: false)));
        string Pads(params ControlAction[] actions) => string.Join(" / ", actions.Select(b.PadName));
        if (device == ControlDevice.Gamepad)
            return
            [
                GameText.Controls.LeftStick.Current, Pads(ControlAction.Ollie), GameText.Controls.RightStick.Current,
                Pads(ControlAction.SpinRight, ControlAction.SpinBack, ControlAction.SpinBackRight),
                Pads(ControlAction.LieDown), Pads(ControlAction.Run), Pads(ControlAction.Return, ControlAction.Menu),
            ];
        return
        [
            Keys(ControlAction.RideUp, ControlAction.RideLeft, ControlAction.RideDown, ControlAction.RideRight),
            b.KeyNames(ControlAction.Ollie),
            Keys(ControlAction.TrickUp, ControlAction.TrickLeft, ControlAction.TrickDown, ControlAction.TrickRight),
            string.Join(" / ", new[] { ControlAction.SpinRight, ControlAction.SpinBack, ControlAction.SpinBackRight }.Select(b.KeyNames)),
            b.KeyNames(ControlAction.LieDown), b.KeyNames(ControlAction.Run),
            string.Join(" / ", b.KeyNames(ControlAction.Return), b.KeyNames(ControlAction.Menu)),
        ];
    }
}
