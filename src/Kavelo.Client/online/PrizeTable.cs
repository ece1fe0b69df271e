/*
 * Builds four rank rows and a total label as child nodes of the given root and returns the
 * controller that holds them. The prize and total labels get no text here; they are reached
 * through the controller, where list index i stands for rank i + 1.
 */
using System.Numerics;
using Kavelo.Client.Match;
using Kavelo.Client.Platform;
using Kavelo.Client.SetupResults;

namespace Kavelo.Client.Online;

/// <summary>Builds the board screen's prize table left of the board, between the two left seats: a row per rank and the room's total.</summary>
public static class PrizeTable
{
    public static CurrentRoomInfoController Build(Node root, OfflineGameplay gameplay, WonUIController? results)
    {
        var table = root.CreateChild("PrizeTable", new Vector2(-705, 0), new Vector2(380, 240));
        var controller = new CurrentRoomInfoController { gameplay = gameplay, wonui = results };
        controller.prize = table.CreateChild("PrizeTotal", new Vector2(0, -95), new Vector2(360, 44))
            .AddComponent(new Label { FontSize = 32, Bold = true });
        // The y offsets come to -45, 0, 45 and 90, so rank 1 lies closest to the total at -95.
        for (var i = 0; i < 4; i++)
        {
            var row = table.CreateChild($"PrizeRow_{i}", new Vector2(0, -45 + i * 45), new Vector2(360, 42));
            row.CreateChild($"PrizeRank_{i}", new Vector2(-120, 0), new Vector2(100, 40)).AddComponent(new Label { Content = "#" + (i + 1), FontSize = 26 });
            controller.priceText.Add(row.CreateChild($"PrizeText_{i}", new Vector2(60, 0), new Vector2(240, 40)).AddComponent(new Label { FontSize = 26 }));
            // The mark is a child of the table, not of the row, so the two can be shown
            // separately.
            var winning = table.CreateChild($"WinningMark_{i}", new Vector2(-170, -45 + i * 45), new Vector2(26, 26));
            winning.AddComponent(new Picture { Sprite = Sprite.Named("marker"), RaycastTarget = false });
            controller.priceTextParents.Add(row);
            controller.winningTextParents.Add(winning);
        }
        table.AddComponent(controller);
        return controller;
    }
}
