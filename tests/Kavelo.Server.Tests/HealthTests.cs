using System.Net.Http.Json;
using Kavelo.Server;
using Kavelo.Server.Auth;
using Kavelo.Server.Tests.Rooms;
using Microsoft.Extensions.DependencyInjection;

namespace Kavelo.Server.Tests;

public class HealthTests
{
    [Fact]
    public async Task Health_answers_ok_on_loopback()
    {
        await using var app = ServerApp.Build(
            ["--urls", "http://127.0.0.1:0"],
            b => b.Services.AddSingleton<IAccessTokenReader, TestTokenReader>());
        await app.StartAsync();
        var address = app.Urls.First();
        using var http = new HttpClient { BaseAddress = new Uri(address) };
        var answer = await http.GetFromJsonAsync<Dictionary<string, string>>("/health");
        Assert.Equal("ok", answer!["status"]);
    }
}
