/*
 * Gathers a guest's sign-up details and sends them as one GET request whose query string carries
 * every value. Setup calls fill in the labels and may remove either custom field; copyFrom then
 * carries typed text between two instances of the screen. Submitting checks the address first, and
 * only an accepted one reaches signupUrl, the request and the thank-you toast. A removed custom
 * field is treated as absent throughout, so it is neither copied nor sent.
 */
using System.Text;
using ParkGuide.Content;

namespace ParkGuide.Screens;

/// <summary>The sign-up screen: names, e-mail and up to two custom fields, sent to the park server.</summary>
public sealed class EmailCollectionScreen : Component
{
    /// <summary>The e-mail field's background while the address is rejected.</summary>
    public static readonly Color RejectedColor = new(1f, 190f / 255f, 190f / 255f, 1f);

    public const string ThanksText = "Thank you for signing up!";

    public Menu? menu;
    public Label? emailCollectionText;
    public InputField? firstNameField;
    public InputField? lastNameField;
    public InputField? emailField;
    public InputField? customField1;
    public Label? customField1Placeholder;
    public InputField? customField2;
    public Label? customField2Placeholder;

    public void setEmailCollectionText(string text) => SetText(emailCollectionText, text);
    public void setCustomField1Name(string name) => SetText(customField1Placeholder, name);
    public void setCustomField2Name(string name) => SetText(customField2Placeholder, name);

    public void removeCustomField1() => Remove(customField1);
    public void removeCustomField2() => Remove(customField2);

    /// <summary>Takes over what the guest typed on the other layout.</summary>
    public void copyFrom(EmailCollectionScreen other)
    {
        // Each pair is copied only when both sides still have the field; otherwise the target
        // keeps its own text.
        Copy(other.firstNameField, firstNameField);
        Copy(other.lastNameField, lastNameField);
        Copy(other.emailField, emailField);
        Copy(other.customField1, customField1);
        Copy(other.customField2, customField2);
    }

    /// <summary>A very loose check: the address holds an "@".</summary>
    public static bool isValidEmail(string strIn) => strIn.Contains('@', StringComparison.Ordinal);

    /// <summary>The submit button's action.</summary>
    public void submitEmail()
    {
        var first = firstNameField?.text ?? "";
        var last = lastNameField?.text ?? "";
        // A missing field reads as empty text, which holds no "@", so the submission stops at the
        // check below.
        var email = emailField?.text ?? "";
        var background = emailField?.Background;
        if (!isValidEmail(email))
        {
            if (background != null) background.Color = RejectedColor;
            return;
        }
        // Undoes the tint left by an earlier rejected attempt.
        if (background != null) background.Color = Color.White;
        var url = signupUrl(first, last, email, Present(customField1)?.text, Present(customField2)?.text);
        Platform.Log.Write(url);
        Platform.Web.Get(url);
        menu?.closeAllMenus();
        menu?.toast?.show(ThanksText);
    }

    /// <summary>The sign-up request; a custom value is null when its field was removed.</summary>
    public static string signupUrl(string firstName, string lastName, string email, string? custom1, string? custom2)
    {
        var sb = new StringBuilder(Config.HOST)
            .Append("/emailSignup?firstName=").Append(Web.EscapeQueryValue(firstName))
            .Append("&lastName=").Append(Web.EscapeQueryValue(lastName))
            .Append("&email=").Append(Web.EscapeQueryValue(email))
            .Append("&parkId=").Append(Config.PARK_ID.ToString(System.Globalization.CultureInfo.InvariantCulture))
            .Append("&os=").Append(Web.EscapeQueryValue("android"));
        // Null leaves the parameter out, while a field that is there but blank still sends
        // "&custom1=" with an empty value.
        if (custom1 != null) sb.Append("&custom1=").Append(Web.EscapeQueryValue(custom1));
        if (custom2 != null) sb.Append("&custom2=").Append(Web.EscapeQueryValue(custom2));
        return sb.ToString();
    }

    /// <summary>
    /// The property pattern also fails on null. A field whose object is only marked for destruction
    /// counts as gone already, so its text is not used in the meantime.
    /// </summary>
    private static InputField? Present(InputField? f) => f is { Exists: true, SceneObject.IsDestroyPending: false } ? f : null;

    private static void Copy(InputField? from, InputField? to)
    {
        // Present returns null for a null field, so both references are known to be set here.
        if (Present(from) != null && Present(to) != null) to!.text = from!.text;
    }

    private static void SetText(Label? label, string text)
    {
        if (label != null) label.Text = text;
    }

    private void Remove(InputField? field)
    {
        // The whole scene object is destroyed, not just the input component; a field already gone
        // is left alone.
        if (field != null && field.Exists) Scene.Destroy(field.SceneObject);
    }
}
