using System.Collections;
using System.Numerics;
using Spinwell.Platform;

namespace Spinwell.Gameplay;

// Touch input and the pole's rotation. Everything here is per frame, not per second: the game holds
// 60 frames per second, and the drag step, the clamp and the coasting are fixed amounts a frame.
// Worth knowing:
// - the tracked touch is followed by its finger id: when the first finger lifts while another stays,
//   the other is new to the tracker and is re-seeded instead of jumping the drag by the gap;
// - a window shrunk to nothing (width under one pixel) reads no drag that frame, and a step that is
//   not a finite number is dropped, so the pole can never turn to NaN;
// - on the frame the window changes size a held finger's pixels change with it (its edge or
//   origin moved, not the finger): the drag is re-seeded there instead of read as a slide.
public sealed partial class GameController
{
    public bool inputEnabled;
    public bool fingerDown;
    public Vector2 oldTouchPosition;
    public bool oldTouchNull = true;
    private int oldTouchId = -1;
    private int inputScreenWidth, inputScreenHeight;
    public float rotationVelocity;
    public Vector3 deltaRotation;

    public float rotationDampening => scene.rotationDampening;
    public float revolutionsToScreenWidths => scene.revolutionsToScreenWidths;
    public float maxRotationSpeedInDegrees => scene.maxRotationSpeedInDegrees;

    public void CheckInput()
    {
        var input = Input;
        bool resized = input.ScreenWidth != inputScreenWidth || input.ScreenHeight != inputScreenHeight;
        inputScreenWidth = input.ScreenWidth;
        inputScreenHeight = input.ScreenHeight;
        fingerDown = input.TouchCount > 0;
        if (input.TouchCount == 0)
        {
            ClearTouchTracker();
            rotationVelocity *= rotationDampening;
            RotateBy(rotationVelocity);
            return;
        }
        var touch = input.GetTouch(0);
        if (touch.phase == TouchPhase.Began) rotationVelocity = 0f;
        if (input.TouchCount > 1)
        {
            // No drag while two fingers are down, but the tracked one is followed: when the other
            // lifts, the drag goes on from here instead of jumping by what this finger slid meanwhile.
            for (int i = 0; i < input.TouchCount; i++)
                if (input.GetTouch(i).fingerId == oldTouchId) oldTouchPosition = input.GetTouch(i).position;
            return;
        }

        if (oldTouchNull || touch.fingerId != oldTouchId || touch.phase == TouchPhase.Began)
        {
            oldTouchPosition = touch.position;
            oldTouchNull = false;
            oldTouchId = touch.fingerId;
            player.RestartBounce();
            return;
        }
        if (touch.phase == TouchPhase.Moved)
        {
            float width = input.ScreenWidth;
            if (width >= 1f && !resized)
            {
                float deltaX = -(touch.position.X - oldTouchPosition.X) / width;
                if (roundActive && float.IsFinite(deltaX)) OnDrag(deltaX);
            }
            oldTouchPosition = touch.position;
        }
    }

    /// <summary>Forgets the tracked touch (no finger, or the round ended).</summary>
    public void ClearTouchTracker()
    {
        oldTouchPosition = Vector2.Zero;
        oldTouchNull = true;
        oldTouchId = -1;
    }

    /// <summary>A drag of <paramref name="deltaX"/> screen widths; coasting starts from the unclamped step.</summary>
    public void OnDrag(float deltaX)
    {
        float s = appController.controlsInverted ? -1f : 1f;
        float d = revolutionsToScreenWidths * 360f * s * deltaX;
        RotateBy(d);
        rotationVelocity = d;
    }

    public void RotateBy(float deltaX)
    {
        if (tutorialActive && !(tutorialAllowRotation && tutorialPlatformsHit >= 2)) return;
        if (!float.IsFinite(deltaX)) return;
        float d = Math.Clamp(deltaX, -maxRotationSpeedInDegrees, maxRotationSpeedInDegrees);
        deltaRotation = new Vector3(0f, 0f, -d);
        if (d != 0f) poleRotator.Rotate(deltaRotation);

        if (tutorialActive)
        {
            var last = player.GetLastPlatform();
            int i = last is null ? -1 : spawnedPlatforms.IndexOf(last);
            if (i >= 0 && i < spawnedPlatforms.Count - 1)
            {
                float x = spawnedPlatforms[i + 1].GetPos().X;
                if (x > -0.1f && x < 0.1f)
                {
                    tutorialGotCorrectInput = true;
                    tutorialAllowRotation = false;
                }
            }
        }
    }

    /// <summary>One coasting step.</summary>
    public void OnRubber()
    {
        rotationVelocity *= rotationDampening;
        RotateBy(rotationVelocity);
    }

    public void OnBeginDrag(Vector2 fingerPos)
    {
        _ = fingerPos;
        player.RestartBounce();
    }

    public void SetPoleRotation(float rotationZ)
    {
        var e = poleRotator.EulerAngles;
        poleRotator.EulerAngles = new Vector3(e.X, e.Y, rotationZ);
    }

    public void SetInputEnabled(bool value) => inputEnabled = value;

    public bool GetInputEnabled() => inputEnabled;

    public IEnumerator WaitThenEnableInput(float t)
    {
        StartRoutine(menuController.WaitThenEnableStartButton(t));
        yield return new WaitForSeconds(t);
        inputEnabled = true;
    }
}
