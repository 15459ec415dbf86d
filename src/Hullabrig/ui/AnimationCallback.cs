using Hullabrig.Platform;
using Hullabrig.Platform.Animation;

namespace Hullabrig.UI;

/// <summary>
/// Lets the timed events of an animation clip call code: a clip's triggers named "TriggerCallback",
/// "FinishedCallback", "DestroyObject" and "DeactivateObject" on the animation player of this object run the
/// operations of the same names. The actions keep their value until code sets them again.
/// </summary>
public sealed class AnimationCallback : Component
{
    public Action? onTrigger;
    public Action? onFinished;
    AnimationPlayer? player;

    protected internal override void OnEnable()
    {
        player = GetComponent<AnimationPlayer>();
        if (player != null) player.OnTrigger += OnClipTrigger;
    }

    protected internal override void OnDisable()
    {
        if (player != null) player.OnTrigger -= OnClipTrigger;
        player = null;
    }

    void OnClipTrigger(string clip, string trigger)
    {
        switch (trigger)
        {
            case nameof(TriggerCallback): TriggerCallback(); break;
            case nameof(FinishedCallback): FinishedCallback(); break;
            case nameof(DestroyObject): DestroyObject(); break;
            case nameof(DeactivateObject): DeactivateObject(); break;
        }
    }

    public void TriggerCallback() => onTrigger?.Invoke();

    public void FinishedCallback() => onFinished?.Invoke();

    public void DestroyObject() => SceneObject.Destroy(sceneObject);

    public void DeactivateObject() => sceneObject.SetActive(false);
}
