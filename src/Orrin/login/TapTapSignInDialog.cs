/*
 * Builds a modal sign-in form in code and turns its buttons into a single result event. Open
 * creates the canvas, attaches the dialog to the canvas's own object, fills in the rows and wires
 * the buttons. Each click goes through Answer, which raises the matching event and destroys that
 * object; OnDestroyed covers removal without a click. Both paths share the _answered flag, so one
 * result at most is raised. Callers subscribe on the instance Open returns, and a result raised
 * with no subscriber is lost.
 */
using System.Numerics;
using Orrin.Engine;
using Orrin.Engine.UI;

namespace Orrin;

/// <summary>
/// The development sign-in page: a nickname, an avatar address, and three ways out — sign in,
/// cancel, or fail on purpose with the typed error text. It answers once, then closes; closed any
/// other way (a scene change) it answers as cancelled.
/// </summary>
public sealed class TapTapSignInDialog : SceneComponent
{
    public const string DefaultFailureText = "simulated sign-in failure";

    public UIInputField? NicknameField;
    public UIInputField? AvatarField;
    public UIInputField? FailureField;
    public UIButton? SignInButton;
    public UIButton? CancelButton;
    public UIButton? FailButton;

    /// <summary>Nickname and avatar address as typed.</summary>
    public event Action<string, string>? SignedIn;
    public event Action? Cancelled;
    /// <summary>The failure text as typed.</summary>
    public event Action<string>? Failed;

    /// <summary>
    /// Set before an event is raised, so neither a second click nor the destruction that follows
    /// can raise another.
    /// </summary>
    private bool _answered;

    /// <summary>Builds the dialog on a canvas of its own above everything else.</summary>
    public static TapTapSignInDialog Open(string nickname = "dev-player", string avatar = "")
    {
        var canvas = UiFactory.Canvas("TapTapSignIn", sortOrder: 1000);
        var root = canvas.SceneObject;
        var dialog = root.AddComponent<TapTapSignInDialog>();

        var shade = UiFactory.Image(root, "Shade", new Color(0f, 0f, 0f, 0.6f), raycastTarget: true);
        shade.Rect.SetStretch();
        var panel = UiFactory.Image(root, "Panel", UiFactory.PanelColor, raycastTarget: true);
        // The eleven rows total 772 high; ten gaps of 18 and 40 of padding at top and bottom make
        // 1032, so 48 of the 1080 is spare. A new row needs a taller panel.
        panel.Rect.SetPlacement(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 1080));
        var list = UiFactory.VerticalList(panel.SceneObject, "Rows", spacing: 18f, padding: 40f);
        list.SceneObject.GetComponent<UIRect>()!.SetStretch();

        Row(UiFactory.Text(list.SceneObject, "Title", "TapTap sign-in (development)", 44), 80);
        Row(UiFactory.Text(list.SceneObject, "Note", "No platform SDK: this page stands in for it.", 28, color: new Color(0.8f, 0.8f, 0.8f)), 50);
        Row(UiFactory.Text(list.SceneObject, "NicknameLabel", "Nickname", 30, TextAlignment.MiddleLeft), 44);
        dialog.NicknameField = Row(UiFactory.InputField(list.SceneObject, "Nickname", "nickname"), 80);
        dialog.NicknameField.Text = nickname;
        Row(UiFactory.Text(list.SceneObject, "AvatarLabel", "Avatar URL", 30, TextAlignment.MiddleLeft), 44);
        dialog.AvatarField = Row(UiFactory.InputField(list.SceneObject, "Avatar", "https://..."), 80);
        dialog.AvatarField.Text = avatar;
        Row(UiFactory.Text(list.SceneObject, "FailureLabel", "Error text for a simulated failure", 30, TextAlignment.MiddleLeft), 44);
        dialog.FailureField = Row(UiFactory.InputField(list.SceneObject, "FailureText", DefaultFailureText), 80);
        dialog.SignInButton = Row(UiFactory.Button(list.SceneObject, "SignIn", "Sign in"), 90);
        dialog.CancelButton = Row(UiFactory.Button(list.SceneObject, "Cancel", "Cancel"), 90);
        dialog.FailButton = Row(UiFactory.Button(list.SceneObject, "Fail", "Simulate failure"), 90);

        dialog.SignInButton.Clicked += () => dialog.Answer(d => d.SignedIn?.Invoke(d.NicknameField!.Text, d.AvatarField!.Text));
        dialog.CancelButton.Clicked += () => dialog.Answer(d => d.Cancelled?.Invoke());
        dialog.FailButton.Clicked += () => dialog.Answer(d =>
        {
            string text = d.FailureField!.Text;
            // Blank or whitespace-only input falls back to the default, so the handler gets a
            // readable message; other text is passed on untrimmed.
            d.Failed?.Invoke(string.IsNullOrWhiteSpace(text) ? DefaultFailureText : text);
        });
        return dialog;
    }

    private static T Row<T>(T widget, float height) where T : SceneComponent
    {
        // 820 is the panel's 900 less 40 of padding on each side.
        UiFactory.RectOf(widget).SizeDelta = new Vector2(820, height);
        return widget;
    }

    private void Answer(Action<TapTapSignInDialog> raise)
    {
        if (_answered) return;
        _answered = true;
        // The finally removes the page even when a handler throws; the exception still reaches the
        // caller.
        try { raise(this); }
        finally { Destroy(SceneObject); }
    }

    protected override void OnDestroyed()
    {
        // After a button answer the flag is already set, so Cancelled is raised here only when
        // nothing was chosen.
        if (_answered) return;
        _answered = true;
        Cancelled?.Invoke();
    }
}
