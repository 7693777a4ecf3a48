namespace Lumaron.Module;

/// <summary>
/// One per scene: each frame, <see cref="blockSignal"/> says whether any registered control is
/// hovered or pressed. The list and the signal are static for scene code but belong to the engine
/// of the calling thread.
/// </summary>
public class BlockRaycastsController : Behaviour
{
    private static readonly EngineLocal<List<BlockRaycasts>> ListValue = new(() => new List<BlockRaycasts>());
    private static readonly EngineLocal<bool> BlockValue = new();

    /// <summary>Enabled controls; one registered twice is listed twice.</summary>
    public static List<BlockRaycasts> list
    {
        get => ListValue.Value;
        set => ListValue.Value = value ?? new List<BlockRaycasts>();
    }

    public static bool blockSignal
    {
        get => BlockValue.Value;
        set => BlockValue.Value = value;
    }

    public static void Register(BlockRaycasts element) => list.Add(element);

    /// <summary>Removes the first occurrence only.</summary>
    public static void UnRegister(BlockRaycasts element) => list.Remove(element);

    protected override void OnFrame()
    {
        base.OnFrame();
        blockSignal = false;
        foreach (var e in list)
            if (e != null && (e.insideElement || e.downOnElement)) { blockSignal = true; break; }
    }
}
