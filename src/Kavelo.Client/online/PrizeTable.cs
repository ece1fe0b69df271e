using System.Numerics;
using Kavelo.Client.Match;
using Kavelo.Client.Platform;
using Kavelo.Client.SetupResults;

namespace Kavelo.Client.Online;

/// <summary>Builds the board screen's prize table beside the match clock: a row per rank and the room's total.</summary>
public static class PrizeTable
{
    public static CurrentRoomInfoController Build(Node root, OfflineGameplay gameplay, WonUIController? results)
    {
        var table = root.CreateChild("PrizeTable", new Vector2(705, -300), new Vector2(380, 330));
        var controller = new CurrentRoomInfoController { gameplay = gameplay, wonui = results };
        controller.prize = table.CreateChild("PrizeTotal", new Vector2(0, -130), new Vector2(360, 50))
            .AddComponent(new Label { FontSize = 34, Bold = true });
        for (var i = 0; i < 4; i++)
        {
            var row = table.CreateChild($"PrizeRow_{i}", new Vector2(0, -60 + i * 60), new Vector2(360, 54));
            row.CreateChild($"PrizeRank_{i}", new Vector2(-120, 0), new Vector2(100, 50)).AddComponent(new Label { Content = "#" + (i + 1), FontSize = 28 });
            controller.priceText.Add(row.CreateChild($"PrizeText_{i}", new Vector2(60, 0), new Vector2(240, 50)).AddComponent(new Label { FontSize = 28 }));
            var winning = table.CreateChild($"WinningMark_{i}", new Vector2(-170, -60 + i * 60), new Vector2(30, 30));
            winning.AddComponent(new Picture { Sprite = Sprite.Named("marker"), RaycastTarget = false });
            controller.priceTextParents.Add(row);
            controller.winningTextParents.Add(winning);
        }
        table.AddComponent(controller);
        return controller;
    }
}
