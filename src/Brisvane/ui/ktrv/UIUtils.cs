using System.Numerics;
using Brisvane.Engine.Hosting;
using Brisvane.Engine.Platform;
using Brisvane.Engine.Scene;
using Brisvane.Engine.Tweens;
using Brisvane.Engine.UI;
using Brisvane.UI.Framework;

namespace KTRV;

/// <summary>The coin flight: coins that appear, spin, bounce and fly to a counter, paying as each lands.</summary>
public static class UIUtils
{
    /// <summary>The error logged for a coin template without a user-interface rectangle.</summary>
    public const string NotACanvasObject = "instance of diamond should be a canvas object typeof(RectTransform)";

    public const float FadeSeconds = 0.1f;
    public const float FadeStagger = 0.05f;
    public const float SpinSeconds = 2f;
    public const float BounceDepth = 100f;
    public const float BounceLeg = 0.3f;
    public const int BounceLegs = 3;
    public const float BounceStagger = 0.05f;
    public const float FlySeconds = 0.55f;

    /// <summary>The sorting order of a flying coin's own canvas.</summary>
    public const int CoinSortingOrder = 100;

    /// <summary>
    /// Flies <paramref name="instanceCnt"/> copies of <paramref name="diamondPrefab"/> to
    /// <paramref name="target"/>. Each landing but the last tells <paramref name="stepCallback"/> the share
    /// <paramref name="propertyAddCnt"/> / <paramref name="instanceCnt"/> (truncated); the last tells it the
    /// rest, so the steps add up to <paramref name="propertyAddCnt"/>; then
    /// <paramref name="completeCallback"/> runs once. A coin taken away before it lands (its scene object
    /// destroyed) still pays its share, so a flight never loses what it carries.
    /// </summary>
    /// <remarks>
    /// A template that makes no user-interface object logs <see cref="NotACanvasObject"/>, pays the whole
    /// amount in one step and completes: the amount is earned even when it cannot be shown flying. A
    /// flight of no coins does the same without the error.
    /// </remarks>
    public static void FlyDiamond(Prefab? diamondPrefab, RectTransform target, int instanceCnt, int propertyAddCnt, Action<int>? stepCallback, Action completeCallback)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(completeCallback);
        var flight = new Flight
        {
            target = target,
            completeCnt = 0,
            instanceCnt = instanceCnt,
            stepCallback = stepCallback,
            propertyAddCnt = propertyAddCnt,
            propertyAdded = 0,
            completeCallback = completeCallback,
            propertyPerStep = instanceCnt > 0 ? propertyAddCnt / instanceCnt : propertyAddCnt,
        };

        var canvas = target.Node.GetComponentInParent<Canvas>();
        var first = diamondPrefab is not null && canvas is not null && instanceCnt > 0 ? diamondPrefab.Instantiate(canvas.Node) : null;
        if (first?.GetComponent<RectTransform>() is null)
        {
            if (instanceCnt > 0)
            {
                Log.Error(NotACanvasObject);
            }

            first?.Destroy();
            flight.PayAll();
            return;
        }

        var random = GameRandom.Current;
        var coins = new List<RectTransform>(instanceCnt);
        for (var i = 0; i < instanceCnt; i++)
        {
            var node = i == 0 ? first : diamondPrefab!.Instantiate(canvas!.Node);
            var rect = node.GetComponent<RectTransform>()!;
            rect.AnchoredPosition = new Vector2(random.Range(-200f, 200f), random.Range(-50f, 50f));
            rect.ForceLayout();
            node.SetParent(target.Node.Parent, worldPositionStays: true);
            var own = node.GetComponent<Canvas>() ?? node.AddComponent(new Canvas());
            own.OverrideSorting = true;
            own.SortingOrder = CoinSortingOrder;
            rect.SetAnchors(target.AnchorMin, target.AnchorMax, keepPlace: true);
            node.LocalRotation = random.Range(0f, 360f);
            if (node.GetComponent<Image>() is { } image)
            {
                image.Color = image.Color with { A = 0f };
            }

            coins.Add(rect);
        }

        for (var j = 1; j <= coins.Count; j++)
        {
            coins[j - 1].Node.GetComponent<Image>()?.FadeTo(1f, FadeSeconds).SetDelay(j * FadeStagger);
        }

        foreach (var coin in coins)
        {
            coin.Node.LocalRotateTo(coin.Node.LocalRotation + 180f, SpinSeconds, RotateMode.FastBeyond360, Ease.Linear);
        }

        for (var k = 0; k < coins.Count; k++)
        {
            var coin = coins[k];
            var landed = false;
            var flying = false;
            void Land()
            {
                if (landed)
                {
                    return;
                }

                landed = true;
                coin.Node.Destroy();
                flight.Landed();
            }

            coin.AnchoredMoveY(coin.AnchoredPosition.Y - BounceDepth, BounceLeg, Ease.InOutSine)
                .SetLoops(BounceLegs, LoopType.Yoyo)
                .SetDelay(Math.Max(0f, (k - 1) * BounceStagger))
                .OnComplete(() =>
                {
                    flying = true;
                    coin.AnchoredMoveTo(flight.target.AnchoredPosition, FlySeconds, Ease.InSine)
                        .OnComplete(Land)
                        .OnKill(Land);
                })
                .OnKill(() =>
                {
                    if (!flying)
                    {
                        Land();
                    }
                });
        }
    }

    /// <summary>
    /// The first node named <paramref name="name"/> on an active branch of the game's scenes (the active
    /// scene first, then the objects kept across loads), searched depth first; null when there is none.
    /// </summary>
    public static Node? FindNode(Game game, string name)
    {
        ArgumentNullException.ThrowIfNull(game);
        foreach (var scene in new[] { game.Scenes.Active, game.Scenes.Persistent })
        {
            if (scene is null)
            {
                continue;
            }

            foreach (var root in scene.Roots)
            {
                if (Search(root, name) is { } found)
                {
                    return found;
                }
            }
        }

        return null;
    }

    private static Node? Search(Node node, string name)
    {
        if (node.IsDestroyed || !node.ActiveSelf)
        {
            return null;
        }

        if (node.Name == name)
        {
            return node;
        }

        foreach (var child in node.Children)
        {
            if (Search(child, name) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>The state of one flight, shared by the callbacks of its coins.</summary>
    private sealed class Flight
    {
        public RectTransform target = null!;
        public int completeCnt;
        public int instanceCnt;
        public Action<int>? stepCallback;
        public int propertyAddCnt;
        public int propertyAdded;
        public Action completeCallback = null!;
        public int propertyPerStep;

        public void Landed()
        {
            completeCnt++;
            if (completeCnt == instanceCnt)
            {
                PayAll();
            }
            else
            {
                stepCallback?.Invoke(propertyPerStep);
                propertyAdded += propertyPerStep;
            }
        }

        /// <summary>Pays what has not been paid yet and ends the flight.</summary>
        public void PayAll()
        {
            stepCallback?.Invoke(propertyAddCnt - propertyAdded);
            propertyAdded = propertyAddCnt;
            completeCallback();
        }
    }
}
