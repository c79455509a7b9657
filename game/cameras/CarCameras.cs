using System.Numerics;
using Derby.Engine;

namespace Derby.Game;

/// <summary>
/// Camera rig on a camera object: follows a car in one of nine views chosen by <see cref="SetCamera"/>,
/// moved once per frame after the updates. While <see cref="isGameOver"/> is set the camera circles the
/// car in slow motion.
/// </summary>
public class CarCameras : Behaviour
{
    public string[] Cameras =
    {
        "external", "onboard", "flybird", "look at the rear left wheel", "bottom right", "lateral", "mouse orbit",
    };

    public Transform? target;
    Transform? mtarget;
    public float distance = 10f;
    public float height = 2.5f;
    public float yawAngle;
    public float pitchAngle = -2.5f;
    /// <summary>Style for a view-changing button a scene may draw; the rig draws nothing itself.</summary>
    public GuiStyle? buttonChangeCamera;
    public bool isGameOver;

    float rotationDamping = 3f;
    bool locked;
    bool mapCamera;
    bool mouseOrbit;
    float xSpeed = 10f;
    float ySpeed = 10f;
    float yMinLimit = -20f;
    float yMaxLimit = 80f;
    float distanceMin = 4f;
    float distanceMax = 30f;
    float damping = 10f;
    Vector3 angles;
    float x;
    float y;
    public int i;
    float currentYawRotationAngle;
    float wantedYawRotationAngle;
    Transform? mTransform;

    /// <summary>Number of views <see cref="SetCamera"/> accepts (0 to 8).</summary>
    public const int ViewCount = 9;

    // read-only views of the rig's state, for scene controls and tests
    public Transform? FollowedPoint => mtarget;
    public bool Locked => locked;
    public bool MapView => mapCamera;
    public bool OrbitView => mouseOrbit;
    public float OrbitHeading => x;
    public float OrbitPitch => y;
    public float RotationDamping => rotationDamping;

    Transform Cam => mTransform ?? Transform;

    public override void Awake()
    {
        distance = 5f;
        height = 1f;
        mTransform = Transform;
        mtarget = target;
    }

    /// <summary>
    /// Points the rig at a car that was created after the camera (a spawned player car): sets
    /// <see cref="target"/> and follows it in the current view's offsets.
    /// </summary>
    public void Follow(Transform? car)
    {
        target = car;
        mtarget = car;
    }

    public void SetCamera(int index)
    {
        mapCamera = false;
        mouseOrbit = false;
        if (target == null || index < 0 || index > 8) return;
        switch (index)
        {
            case 0:
                locked = false;
                rotationDamping = 3f;
                mtarget = target;
                switch (target.GameObject.Name)
                {
                    case "GMC Sierra Grande Fall Guy": distance = 7f; height = 3f; break;
                    case "Truck Cabin": distance = 17f; height = 10f; break;
                    default: distance = 5f; height = 1f; break;
                }
                yawAngle = 0f;
                pitchAngle = 0f;
                break;
            case 1: MountSearch("Main_Camera_OnBoard"); break;
            case 2:
                locked = false;
                mtarget = target;
                rotationDamping = 3f;
                distance = 7f; height = 1.8f; yawAngle = 0f; pitchAngle = 0f;
                break;
            case 3: MountSearch("Main_Camera_WheelRL"); break;
            case 4: MountSearch("Main_Camera_Bottom_Right"); break;
            case 5:
                locked = false;
                mtarget = target;
                distance = 5f; height = 2f; yawAngle = 90f; pitchAngle = -2f;
                break;
            case 6:
                mouseOrbit = true;
                mtarget = target;
                if (distance < distanceMin || distance > distanceMax) distance = 5f;
                TakeOrbitAngles();
                break;
            case 7:
                mapCamera = true;
                mtarget = target;
                distance = 0f; height = 0f; yawAngle = 0f; pitchAngle = 0f;
                break;
            case 8:
                mouseOrbit = true;
                mtarget = target;
                distance = 5f;
                TakeOrbitAngles();
                break;
        }
    }

    void MountSearch(string name)
    {
        locked = true;
        // the last matching child wins
        foreach (var child in target!.Children)
            if (child.GameObject.Tag == name || child.GameObject.Name == name) mtarget = child;
        distance = 0f; height = 0f; yawAngle = 0f; pitchAngle = 0f;
    }

    void TakeOrbitAngles()
    {
        angles = Cam.EulerAngles;
        x = angles.Y;
        // read back as [0, 360): a camera pitched slightly up is near 360, not past the upper limit
        y = FoldAngle(angles.X);
    }

    /// <summary>The same angle in (-180, 180].</summary>
    public static float FoldAngle(float degrees)
    {
        if (!float.IsFinite(degrees)) return 0f;
        degrees %= 360f;
        if (degrees > 180f) degrees -= 360f;
        else if (degrees <= -180f) degrees += 360f;
        return degrees;
    }

    /// <summary>The shared canvas scaling for a view-changing control a scene may draw.</summary>
    public static void AutoResize(int screenWidth, int screenHeight) => GuiCanvas.AutoResize(screenWidth, screenHeight);

    /// <summary>Wraps one turn off an angle beyond ±360 and clamps it to [min, max].</summary>
    public static float ClampAngle(float yawAngle, float min, float max)
    {
        if (yawAngle < -360f) yawAngle += 360f;
        if (yawAngle > 360f) yawAngle -= 360f;
        return Mathf.Clamp(yawAngle, min, max);
    }

    public override void LateUpdate()
    {
        if (isGameOver) SetCamera(6);
        if (mtarget == null) return;
        var cam = Cam;
        float dt = Time.DeltaTime;

        if (mouseOrbit)
        {
            if (isGameOver)
            {
                Time.TimeScale = 0.5f;
                x += 4.9f; // per frame, on purpose: the orbit speed does not follow the frame time
                y = 30f;
            }
            else
            {
                x += Input.GetAxis("Mouse X") * xSpeed;
                y -= Input.GetAxis("Mouse Y") * ySpeed;
                y = ClampAngle(y, yMinLimit, yMaxLimit);
            }
            var rotation = Quat.Slerp(cam.Rotation, Quat.Euler(y, x, 0f), dt * damping);
            if (!isGameOver)
                distance = Mathf.Clamp(distance + Input.GetAxis("Mouse ScrollWheel") * -5f, distanceMin, distanceMax);
            var position = Vector3.Transform(new Vector3(0f, 0f, -distance), rotation) + mtarget.Position;
            cam.Rotation = rotation;
            cam.Position = position;
            return;
        }

        if (mapCamera)
        {
            var tp = mtarget.Position;
            cam.Position = new Vector3(tp.X, cam.Position.Y, tp.Z);
            var own = cam.EulerAngles;
            cam.EulerAngles = new Vector3(own.X, mtarget.EulerAngles.Y, own.Z);
            return;
        }

        wantedYawRotationAngle = mtarget.EulerAngles.Y + yawAngle;
        currentYawRotationAngle = Mathf.LerpAngle(cam.EulerAngles.Y, wantedYawRotationAngle, rotationDamping * dt);
        var q = Quat.Euler(0f, currentYawRotationAngle, 0f);
        var mp = mtarget.Position;
        var pos = mp - Vector3.Transform(Vector3.UnitZ, q) * distance;
        if (locked)
        {
            cam.Position = mp;
            if (i == 4) cam.LookAt(target ?? mtarget);
            else
            {
                var e = mtarget.EulerAngles;
                cam.EulerAngles = new Vector3(e.X, e.Y + yawAngle, e.Z);
            }
        }
        else
        {
            cam.Position = new Vector3(pos.X, mp.Y + height, pos.Z);
        }
        if (i != 4) cam.LookAt(new Vector3(mp.X, mp.Y + height + pitchAngle, mp.Z));
    }
}
