using System.Xml.Linq;
using Microsoft.AspNetCore.DataProtection.Repositories;
using ParkGuide.Server.Storage;

namespace ParkGuide.Server.Staff;

/// <summary>
/// The keys that sign the console's anti-forgery tokens, kept in the shared store: a form
/// served by one instance is then accepted by any other behind the same balancer.
/// </summary>
public sealed class StoredKeys(SignupStore store) : IXmlRepository
{
    // The key ring asks for its keys from its own threads, outside any request: blocking here is its contract.
#pragma warning disable RS0030
    public IReadOnlyCollection<XElement> GetAllElements()
    {
        using var connection = store.Connect();
        using var command = Sql.Command(connection, null, "SELECT xml FROM console_keys ORDER BY name;");
        using var reader = command.ExecuteReader();
        var all = new List<XElement>();
        while (reader.Read()) all.Add(XElement.Parse(reader.GetString(0)));
        return all;
    }

    public void StoreElement(XElement element, string friendlyName)
    {
        using var connection = store.Connect();
        using var command = Sql.Command(connection, null, "INSERT INTO console_keys (name, xml) VALUES (@name, @xml) ON CONFLICT (name) DO NOTHING;",
            ("@name", friendlyName), ("@xml", element.ToString(SaveOptions.DisableFormatting)));
        command.ExecuteNonQuery();
    }
#pragma warning restore RS0030
}
