/*
 * Checks the sign-up request twice over: first the address built by signupUrl alone, then the one
 * sent when a loaded form is submitted. The form tests run a LoaderRig for three frames so that
 * the screens exist, fill in fields, call submitEmail and search the web requests started.
 */
using ParkGuide.Content;
using ParkGuide.Screens;
using ParkGuide.Tests.Content;

namespace ParkGuide.Tests.Screens;

public class EmailCollectionScreenTests
{
    /// <summary>
    /// A null custom value drops its key, while an empty one keeps the key with nothing after it.
    /// Spaces become +, and other letters are escaped as UTF-8 bytes in lower-case hex, so ë gives
    /// %c3%ab.
    /// </summary>
    public static TheoryData<string, string, string, string?, string?, string> Requests => new()
    {
        { "Ann Marie", "O'Neil", "a@b.c", "x", "", "firstName=Ann+Marie&lastName=O%27Neil&email=a%40b.c&parkId=1&os=android&custom1=x&custom2=" },
        { "A&B=C", "#50%", "@", null, "\"q\"", "firstName=A%26B%3dC&lastName=%2350%25&email=%40&parkId=1&os=android&custom2=%22q%22" },
        { "Zoë", "Łukasz", "z@ö.de", null, null, "firstName=Zo%c3%ab&lastName=%c5%81ukasz&email=z%40%c3%b6.de&parkId=1&os=android" },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void The_request_escapes_every_value_and_keeps_the_key_order(string first, string last, string email,
        string? custom1, string? custom2, string query)
    {
        AppStatics.Fresh();
        Config.HOST = "http://server.test";
        Config.PARK_ID = 1;
        Assert.Equal("http://server.test/emailSignup?" + query, EmailCollectionScreen.signupUrl(first, last, email, custom1, custom2));
    }

    /// <summary>
    /// The same form is submitted twice: without an @ it must start no request, and the second try
    /// must both restore the white field and send exactly one. The blank last name stays in the
    /// query as an empty value.
    /// </summary>
    [Fact]
    public void A_rejected_address_turns_the_field_light_red_and_a_corrected_one_is_sent()
    {
        var rig = new LoaderRig();
        rig.Frames(3);
        var screen = rig.Loader.emailCollectionScreenPortrait!;
        screen.firstNameField!.text = "Ann";
        screen.emailField!.text = "ann.example.org";
        screen.submitEmail();
        Assert.Equal(EmailCollectionScreen.RejectedColor, screen.emailField.Background!.Color);
        Assert.DoesNotContain(rig.Web.Started, r => r.Url.Contains("emailSignup", StringComparison.Ordinal));

        screen.emailField.text = "ann@example.org";
        screen.submitEmail();
        Assert.Equal(Color.White, screen.emailField.Background!.Color);
        var sent = Assert.Single(rig.Web.Started, r => r.Url.Contains("emailSignup", StringComparison.Ordinal));
        Assert.Contains(sent.Url, rig.Log);
        Assert.Equal("http://server.test/emailSignup?firstName=Ann&lastName=&email=ann%40example.org&parkId=1&os=android&custom1=&custom2=", sent.Url);
    }

    /// <summary>
    /// With the feature off the field's object no longer exists, so custom1 must vanish from the
    /// query instead of being sent empty. The address a@b also shows that no dot is asked for.
    /// </summary>
    [Fact]
    public void A_removed_custom_field_is_left_out_of_the_request()
    {
        var rig = new LoaderRig { ParkDataAnswer = ScriptedAnswer.Ok(ParkDocs.Sound().With("features.useCustomField1", false).ToJsonString()) };
        rig.Frames(3);
        var screen = rig.Loader.emailCollectionScreenLandscape!;
        Assert.False(screen.customField1!.Exists);
        screen.emailField!.text = "a@b";
        screen.customField2!.text = "42";
        screen.submitEmail();
        var url = Assert.Single(rig.Web.Started, r => r.Url.Contains("emailSignup", StringComparison.Ordinal)).Url;
        Assert.EndsWith("&os=android&custom2=42", url);
    }
}
