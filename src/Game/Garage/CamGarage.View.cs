/*
 * Steers the garage camera, either circling the shown car or travelling to a fixed view.
 * SelectCustumView starts a travel by recording the current pose, zeroing countViewMove and
 * disabling the view buttons; LateUpdate then advances that phase towards π each frame and
 * re-enables buttons on arrival. UpdateDrag, called from Update, turns pointer movement into
 * rotateView angles, which LateUpdate converts into a position around Target once the car view is
 * reached. StepView decides which of these paths runs.
 */
using System.Numerics;
using Veltrane.Game.Core;
using Veltrane.Platform.Core;
using Veltrane.Platform.Input;
using Veltrane.Platform.Maths;
using Veltrane.Platform.Ui;

namespace Veltrane.Game.Garage;

// The orbit, the drag and the travels between the four views.
public partial class CamGarage
{
    /// <summary>Moves the camera to view <paramref name="step"/> (0 car, 1 tyres, 2 smoke, 3 rating).</summary>
    public void SelectCustumView(int step)
    {
        if (step == StepView) return;
        Click();
        if (audioViewMove.Exists()) audioViewMove.Play();
        StepView = step;
        MarkTab(step);
        ShowPanels(-1);
        // The travel starts from the camera's present pose, so switching views in mid-travel
        // carries on from there without a jump.
        countViewMove = 0f;
        var t = (thisTransform.Exists() ? thisTransform : Transform);
        viewStartPos = t.Position;
        viewStartRot = t.Rotation;
        SetAllViewButtons(false);
        // Emission stops at once, but the wheels wind down: at −2 × 10 a second, a full spin of 30
        // takes 1.5 s to reach zero.
        ActiveSmokeColor(false);
        // Any preview of a locked tyre or smoke ends here.
        ChangeSmokeColor(Config.COLORSMOKE);
        ChangeTire(Config.TIRE);
        ShowPanels(step);
        if (step == 2)
        {
            ActiveSmokeColor(true);
            GarageLooks.PlaceSmoke(CurrentInfo, SmokeParticles);
        }
    }

    /// <summary>Shows the panel of one view (−1: none).</summary>
    private void ShowPanels(int view)
    {
        if (CanvasCAR.Exists()) CanvasCAR.SetActive(view == 0);
        if (CanvasTIRE.Exists()) CanvasTIRE.SetActive(view == 1);
        if (CanvasSMOKE.Exists()) CanvasSMOKE.SetActive(view == 2);
        if (CanvasBUY.Exists()) CanvasBUY.SetActive(view == 3);
    }

    /// <summary>Pitch offset by <paramref name="x"/> (clamped), yaw by <paramref name="y"/> degrees.</summary>
    public void RotateView(float x, float y)
    {
        // A purely vertical drag keeps the old sign; storing 0 would stop the idle orbit.
        if (y != 0f) lastSens = MathF.Sign(y);
        rotateView.Y += y;
        rotateView.X = Math.Clamp(rotateView.X + x, minAngle.X, minAngle.Y);
    }

    private void UpdateDrag()
    {
        var pointer = Input.MousePosition;
        if (Input.GetMouseButtonDown(0) && StepView == 0 && !(colorPicker.Exists() && colorPicker.isSelecting) && !OverControl(pointer))
        {
            leftClick = true;
            demiTourOldX = previousX = pointer.X;
            demiTourOldY = previousY = pointer.Y;
            isRetourAngleNormal = false;
        }
        if (!leftClick) return;
        if (previousY != 0f)
        {
            float dx = pointer.X - previousX, dy = pointer.Y - previousY;
            // At the default factor of 0.1, dragging 100 pixels in x yaws by 10 degrees, while 100
            // in y pitches by −5.
            RotateView(-0.5f * TOUCH_SCALE_FACTOR * dy, TOUCH_SCALE_FACTOR * dx);
        }
        previousX = pointer.X;
        previousY = pointer.Y;
        // The second test also ends a drag whose release frame was not seen here.
        if (Input.GetMouseButtonUp(0) || !Input.GetMouseButton(0))
        {
            leftClick = false;
            isRetourAngleNormal = true;
        }
    }

    // A press on a button, the wheel or any element that takes the pointer is not a drag of the view.
    private bool OverControl(Vector2 pointer)
    {
        var ui = Engine.Current.GetModule<UiModule>();
        return ui != null && ui.Raycast(pointer) != null;
    }

    protected override void LateUpdate()
    {
        var t = (thisTransform.Exists() ? thisTransform : Transform);
        float dt = Engine.Current.Clock.DeltaTime;
        if (StepView == 0)
        {
            // About 2.98; at the default speed of 4 the trip back takes roughly 0.75 s, then the
            // phase snaps to π so this branch is not entered again.
            const float arrive = 0.95f * MathF.PI;
            if (countViewMove < arrive)
            {
                countViewMove += dt * SpeedCamMove;
                if (countViewMove >= arrive)
                {
                    countViewMove = MathF.PI;
                    // The rating view has no lock; the other buttons follow the shown car's.
                    if (viewMoveBuyBT.Exists()) viewMoveBuyBT.Interactable = true;
                    updateCarInfo();
                }
                float e = GarageRules.Ease(countViewMove);
                // normalCam still holds the last orbit position, because only the orbit code below
                // moves it, so the orbit resumes where the travel ends.
                t.Position = GarageRules.Slerp(viewStartPos, normalCam, e);
                t.Rotation = Quaternion.Lerp(viewStartRot, Angles.LookRotation(Target - normalCam), e);
                return;
            }
            if (!leftClick) rotateView.Y += dt * 10f * lastSens;
            currentRotation = Angles.Euler(rotateView.X, rotateView.Y, rotateView.Z);
            normalCam = Target + Vector3.Transform(backwardUp, currentRotation) * distance;
            t.Position = normalCam;
            t.Rotation = Angles.LookRotation(Target - normalCam);
            return;
        }

        if (countViewMove >= MathF.PI) return;
        countViewMove += dt * SpeedCamMove;
        bool arrived = countViewMove >= MathF.PI;
        // The phase is capped, not skipped, so the last frame is still placed at exactly π before
        // the early return above holds the camera still.
        if (arrived) countViewMove = MathF.PI;
        var (spot, look) = StepView switch
        {
            1 => (CustumView_Tire, CustumView_TireLook),
            2 => (CustumView_Smoke, CustumView_SmokeLook),
            _ => (CustumView_Buy, CustumView_BuyLook),
        };
        if (spot != null)
        {
            float e = GarageRules.Ease(countViewMove);
            var to = spot.Position;
            var at = look != null ? look.Position : Target;
            t.Position = GarageRules.Slerp(viewStartPos, to, e);
            t.Rotation = Quaternion.Lerp(viewStartRot, Angles.LookRotation(at - to), e);
        }
        if (!arrived) return;
        // The rating view can be opened from a locked car, so only the way back to the car view
        // opens here; updateCarInfo then decides on tyres and smoke.
        if (StepView == 3)
        {
            if (viewMoveCarBT.Exists()) viewMoveCarBT.Interactable = true;
        }
        else SetAllViewButtons(true);
    }
}
