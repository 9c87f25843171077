using Plinkara.Engine;
using Plinkara.Game.Services.Local;

namespace Plinkara.Game.Services;

/// <summary>
/// Asks the store to show its review dialogue. It persists across scenes; each request makes its
/// own store client, asks for the review flow and, when that succeeds, launches it. Store errors
/// are ignored: the mission goes on whatever the store does.
/// </summary>
public sealed class InAppReviewManager : Component
{
    /// <summary>The single live manager.</summary>
    public static InAppReviewManager? Instance;

    /// <summary>Master switch: when false, requests do nothing.</summary>
    public bool isEnable;

    private IReviewStore store = null!;

    /// <summary>The live manager, made from the "InAppReviewManager" template on first use.</summary>
    public static InAppReviewManager instance
    {
        get
        {
            if (Live.Is(Instance)) return Instance!;
            Instance = null;
            var go = TemplateSingleton.Create<InAppReviewManager>("InAppReviewManager", "review manager");
            go.Runtime.Log.Info("instance created********");
            go.Runtime.DontDestroyOnLoad(go);
            return Instance ?? go.GetComponent<InAppReviewManager>()!;
        }
    }

    /// <summary>Review requests sent to the store.</summary>
    public int RequestsSent { get; private set; }

    /// <summary>Requests whose flow was launched.</summary>
    public int FlowsLaunched { get; private set; }

    public override void Awake()
    {
        if (Live.Is(Instance) && Instance != this)
        {
            Destroy(GameObject);
            return;
        }
        Instance = this;
        Runtime.DontDestroyOnLoad(GameObject);
        store = Runtime.Services.GetOrAdd<IReviewStore>(() => new LocalReviewStore(Runtime, new MemoryReviewState()));
    }

    public void InAppReview()
    {
        if (!isEnable) return;
        IReviewClient client;
        Task<ReviewFlowResult> request;
        try
        {
            client = store.CreateClient();
            request = client.RequestReviewFlowAsync();
        }
        catch (Exception e)
        {
            Runtime.Log.Warning($"Review request failed: {e.GetType().Name}: {e.Message}");
            return;
        }
        RequestsSent++;
        Runtime.MainThread.ContinueWith(request, t => RequestCompleted(client, t), "Review request");
    }

    private void RequestCompleted(IReviewClient client, Task<ReviewFlowResult> request)
    {
        if (!request.IsCompletedSuccessfully)
        {
            var e = request.Exception?.GetBaseException();
            Runtime.Log.Warning($"Review request failed: {e?.GetType().Name ?? "cancelled"}: {e?.Message}");
            return;
        }
        var result = request.Result;
        if (result.Error != ReviewErrorCode.NoError || result.Info == null) return;
        FlowsLaunched++;
        Runtime.MainThread.Start(() => client.LaunchReviewFlowAsync(result.Info), "Review launch");
    }

    public override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }
}
