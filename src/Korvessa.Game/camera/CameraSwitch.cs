using Korvessa.Engine;

namespace Korvessa;

/// <summary>Cycles the orbit chase camera through the scene's list of views (near, far, high, dashboard ...).</summary>
public sealed class CameraSwitch : Behaviour
{
    /// <summary>One camera view: the orbit camera's smoothing, distance, height and pitch, and whether it rides the dashboard.</summary>
    [Serializable]
    public sealed class CameraView
    {
        public float Smooth;
        public float Distance;
        public float Height;
        public float Angle;
        public bool DashboardCamera;
    }

    public List<CameraView> cameraView = new();
    private int currentCamera;
    private SmoothFollow2? smoothFollow;

    internal int CurrentCamera => currentCamera;

    protected override void OnStart()
    {
        smoothFollow = SceneObject.FindFirst<SmoothFollow2>();
        if (smoothFollow != null && cameraView.Count > 0)
            Apply(cameraView[currentCamera]);
    }

    public void NextCamera()
    {
        if (smoothFollow == null || cameraView.Count == 0)
            return;
        if (currentCamera >= cameraView.Count - 1)
            currentCamera = 0;
        else
            currentCamera++;
        var view = cameraView[currentCamera];
        Apply(view);
        smoothFollow.SwitchTarget(view.DashboardCamera);
    }

    private void Apply(CameraView view)
    {
        smoothFollow!.smooth = view.Smooth;
        smoothFollow.distance = view.Distance;
        smoothFollow.height = view.Height;
        smoothFollow.Angle = view.Angle;
    }
}
