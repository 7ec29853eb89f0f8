using Microsoft.AspNetCore.Antiforgery;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.DataProtection;
using Microsoft.AspNetCore.DataProtection.KeyManagement;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using ParkGuide.Content;
using ParkGuide.Server.Content;
using ParkGuide.Server.Storage;

namespace ParkGuide.Server.Staff;

/// <summary>Sets the console and the live texts up on the park server.</summary>
public static class ConsoleHost
{
    public static void Configure(WebApplicationBuilder builder, SignupStore store, bool keysAtStart = true)
    {
        builder.Services.AddDataProtection().SetApplicationName("ParkGuide staff console");
        builder.Services.Configure<KeyManagementOptions>(keys => keys.XmlRepository = new StoredKeys(store));
        builder.Services.AddAntiforgery(antiforgery =>
        {
            antiforgery.Cookie.Name = StaffConsole.AntiforgeryCookie;
            antiforgery.Cookie.Path = StaffConsole.Root;
            antiforgery.Cookie.HttpOnly = true;
            antiforgery.Cookie.SameSite = SameSiteMode.Strict;
            antiforgery.Cookie.SecurePolicy = Microsoft.AspNetCore.Http.CookieSecurePolicy.SameAsRequest;
            antiforgery.FormFieldName = StaffConsole.TokenField;
            // The console sets its own headers against framing.
            antiforgery.SuppressXFrameOptionsHeader = true;
        });
        // The keys live in the store, which only the park's servers reach; the warning that they are not encrypted at rest says nothing new.
        builder.Logging.AddFilter("Microsoft.AspNetCore.DataProtection", LogLevel.Error);
        // What staff do is the operator's business: logins and changes are written, never a password, token or cookie.
        builder.Logging.AddFilter("ParkGuide.Server.Staff", LogLevel.Information);
        // The framework reads the key ring as the host starts (a service of its own, added again
        // by the anti-forgery above); without it the ring is read, or its first key made, at the
        // first request that needs it.
        if (!keysAtStart)
            foreach (var early in builder.Services.Where(s => s.ServiceType == typeof(Microsoft.Extensions.Hosting.IHostedService)
                         && s.ImplementationType?.FullName == "Microsoft.AspNetCore.DataProtection.Internal.DataProtectionHostedService").ToList())
                builder.Services.Remove(early);
    }

    public static void Use(WebApplication app, string parkDir, ParkSettings settings, ContentFolder content, SignupStore store, TimeProvider clock)
    {
        var audit = new AuditLog(store, clock);
        var rides = new RideStatuses(store, audit);
        var messages = new PublishedMessages(store, audit, clock);
        var live = new LiveTexts(settings, content, rides, messages);
        var (map, problem) = ParkMap.Load(parkDir);
        if (problem is not null) app.Logger.LogWarning("{Problem}", problem);
        new StaffConsole(settings, map, store, live, rides, messages, audit, clock).Use(app);
        live.Use(app);
    }
}
