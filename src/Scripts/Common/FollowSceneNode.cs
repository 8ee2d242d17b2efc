/*
 * Each frame, turns the followed object's position into a screen point through one camera and that
 * point back into a world position through the other, then adds the offset; two remembered
 * positions let a frame without movement end early.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;

/// <summary>Places a follower at the screen position of a followed object as another camera sees it, when either moved.</summary>
public class FollowSceneNode : Behaviour
{
    public Camera? beFollowerCamera;
    public Camera? followerCamera;
    public Vector3 followOffset;
    public SceneObject? beFollower;
    public SceneObject? follower;
    private Vector3 _lastBeFollowerScreenPos;
    private Vector3 _lastFollowerPos;

    protected override void Update()
    {
        if (beFollowerCamera is null || followerCamera is null || beFollower is null || follower is null) return;
        if (!IsAlive(beFollowerCamera) || !IsAlive(followerCamera) || !IsAlive(beFollower) || !IsAlive(follower)) return;
        var s = beFollowerCamera.WorldToScreenPoint(beFollower.Transform.Position);
        // The limits are squared, so 1e-10 means a distance of 0.00001; the second test puts the
        // follower back when other code has moved it.
        if (Vector3.DistanceSquared(s, _lastBeFollowerScreenPos) < 1e-10f
            && Vector3.DistanceSquared(follower.Transform.Position, _lastFollowerPos) < 1e-10f) return;
        _lastFollowerPos = followerCamera.ScreenToWorldPoint(s) + followOffset;
        follower.Transform.Position = _lastFollowerPos;
        _lastBeFollowerScreenPos = s;
    }
}
