using System.Xml.Linq;
using Kavelo.Server.Storage;
using Microsoft.AspNetCore.DataProtection.Repositories;

namespace Kavelo.Server.Operator;

/// <summary>Keeps the keys that protect the console's cookies in the game database, so that every node of a cluster reads the same cookies.</summary>
internal sealed class DatabaseKeyRepository(IServiceScopeFactory scopes) : IXmlRepository
{
    public IReadOnlyCollection<XElement> GetAllElements()
    {
        using var scope = scopes.CreateScope();
        var db = scope.ServiceProvider.GetRequiredService<GameDb>();
        return db.OperatorKeys.OrderBy(k => k.Id).Select(k => k.Xml).ToList().Select(x => XElement.Parse(x)).ToList();
    }

    public void StoreElement(XElement element, string friendlyName)
    {
        using var scope = scopes.CreateScope();
        var db = scope.ServiceProvider.GetRequiredService<GameDb>();
        db.OperatorKeys.Add(new OperatorKeyXml { FriendlyName = friendlyName, Xml = element.ToString(SaveOptions.DisableFormatting) });
        db.SaveChanges();
    }
}
