using DepotShift.Platform.Core;

namespace DepotShift.Game.LevelPlay;

/// <summary>
/// The camera buttons: the forklift's views and the other vehicles' follow and fixed views.
/// </summary>
public sealed partial class GameManager
{
    /// <summary>Camera mode of the forklift's close view of its forks (beside and above them).</summary>
    public const int ForkCloseView = 3;

    /// <summary>
    /// The forklift's camera button: follow → close view of the forks → the fixed fork camera → follow. The close view comes
    /// first because the fixed camera sits at roof height under the overhead guard.
    /// </summary>
    private void NextForkView(Platform.Cameras.VehicleCamera cam)
    {
        switch (cam.cameraMode)
        {
            case ForkCloseView:
                cam.cameraMode = 0;
                break;
            case 0:
                cam.cameraMode = 1;
                break;
            default:
                cam.closeViewTarget = m_object;
                cam.cameraMode = ForkCloseView;
                break;
        }
    }

    public void forkCamButton()
    {
        if (vehicle_camera != null)
        {
            NextForkView(vehicle_camera);
        }
    }

    public void otherVehicleCameButtons(SceneObject cam_Object)
    {
        if (vehicle_camera == null || cam_Object == null)
        {
            return;
        }

        if (cam_Object.Name == "Normal")
        {
            vehicle_camera.cameraMode = 1;
            vehicle_camera.followTarget = cam_Object;
            vehicle_camera.isThirdPerson = CurrentTaskActor() == (int)CharacterState.character;
        }
        else
        {
            vehicle_camera.cameraMode = 0;
            vehicle_camera.fixedPointTarget = cam_Object;
        }
    }

    public void forkMovement()
    {
    }
}
