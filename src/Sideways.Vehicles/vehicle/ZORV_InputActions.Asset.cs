namespace Sideways.Vehicles;

public sealed partial class ZORV_InputActions
{
    /// <summary>The "ZORV_InputActions" asset: 3 maps, 30 actions, their bindings and 4 control schemes.</summary>
    public const string AssetJson = """
        {
          "name": "ZORV_InputActions",
          "maps": [
            {
              "name": "Vehicle",
              "id": "6c5bba94-9677-58e4-bf88-edc4c5348bba",
              "actions": [
                {
                  "name": "Throttle",
                  "id": "c0228f39-4d48-53b7-bd86-000e39455b68",
                  "type": "Value",
                  "expectedControlType": "Axis",
                  "processors": "",
                  "interactions": "",
                  "initialStateCheck": true
                },
                {
                  "name": "Brake",
                  "id": "ffb43177-f067-55ca-8353-76bf268bb65d",
                  "type": "Value",
                  "expectedControlType": "Axis",
                  "processors": "",
                  "interactions": "",
                  "initialStateCheck": true
                },
                {
                  "name": "Steering",
                  "id": "c0a28f59-0b04-5024-a236-94ccdb89e3e6",
                  "type": "Value",
                  "expectedControlType": "Axis",
                  "processors": "",
                  "interactions": "",
                  "initialStateCheck": true
                },
                {
                  "name": "Handbrake",
                  "id": "a3385dc0-8fa4-5e3d-b679-6c82e5f1c5e8",
                  "type": "Button",
                  "expectedControlType": "Button",
                  "processors": "",
                  "interactions": "",
                  "initialStateCheck": false
                },
                {
                  "name": "Start/Stop Engine",
                  "id": "c275d9ef-6ea0-50a2-9f5f-ed90bd25c415",
                  "type": "Button",
                  "expectedControlType": "Button",
                  "processors": "",
                  "interactions": "Press",
                  "initialStateCheck": false
                },
                {
                  "name": "Low Beam Lights",
                  "id": "5e32c9a6-4ffe-5393-ae7d-1af872f7a1c8",
                  "type": "Button",
                  "expectedControlType": "Button",
                  "processors": "",
                  "interactions": "Press",
                  "initialStateCheck": false
                },
                {
                  "name": "High Beam Lights",
                  "id": "eaf929bb-8a9b-57dc-b23c-61e045f4a8ed",
                  "type": "Button",
                  "expectedControlType": "Button",
                  "processors": "",
                  "interactions": "Press",
                  "initialStateCheck": false
                },
                {
                  "name": "Indicator Right",
                  "id": "c750ed52-8544-5a2e-8e19-fd3e6dd75e4b",
                  "type": "Button",
                  "expectedControlType": "Button",
                  "processors": "",
                  "interactions": "Press",
                  "initialStateCheck": false
                },
                {
                  "name": "Indicator Left",
                  "id": "f0e18a89-1788-5868-b0b3-5fa42166a577",
                  "type": "Button",
                  "expectedControlType": "Button",
                  "processors": "",
                  "interactions": "Press",
                  "initialStateCheck": false
                },
                {
                  "name": "Indicator Hazard",
                  "id": "feb58602-20a5-5392-8483-7660afb81e79",
                  "type": "Button",
                  "expectedControlType": "Button",
                  "processors": "",
                  "interactions": "Press",
                  "initialStateCheck": false
                },
                {
                  "name": "Gear Shift Up",
                  "id": "7918c359-ce81-54f7-acd9-d673e10e4024",
                  "type": "Button",
                  "expectedControlType": "Button",
                  "processors": "",
                  "interactions": "Press",
                  "initialStateCheck": false
                },
                {
                  "name": "Gear Shift Down",
                  "id": "3474e6c2-3835-59ec-8292-925a805a412a",
                  "type": "Button",
                  "expectedControlType": "Button",
                  "processors": "",
                  "interactions": "Press",
                  "initialStateCheck": false
                },
                {
                  "name": "NOS",
                  "id": "718a8511-4e5b-5cc7-b796-8a1269fc556f",
                  "type": "Value",
                  "expectedControlType": "Axis",
                  "processors": "",
                  "interactions": "Press",
                  "initialStateCheck": true
                },
                {
                  "name": "Trailer Detach",
                  "id": "ce9dbe3e-bcba-5ae1-8b2f-0bdf03c650df",
                  "type": "Button",
                  "expectedControlType": "Button",
                  "processors": "",
                  "interactions": "Press",
                  "initialStateCheck": false
                },
                {
                  "name": "N Gear",
                  "id": "2762bd03-c4e9-5854-bc0b-73bf30fde20d",
                  "type": "Button",
                  "expectedControlType": "Button",
                  "processors": "",
                  "interactions": "Press",
                  "initialStateCheck": false
                },
                {
                  "name": "1stGear",
                  "id": "041d6b68-5bf4-59ed-9949-c5903d15adb1",
                  "type": "Button",
                  "expectedControlType": "Button",
                  "processors": "",
                  "interactions": "Press",
                  "initialStateCheck": false
                },
                {
                  "name": "2ndGear",
                  "id": "ad5ba9b6-e3b7-532a-8e40-7155dfc24b16",
                  "type": "Button",
                  "expectedControlType": "Button",
                  "processors": "",
                  "interactions": "Press",
                  "initialStateCheck": false
                },
                {
                  "name": "3rdGear",
                  "id": "769b7cbe-7660-5940-879e-99a0265b5eb7",
                  "type": "Button",
                  "expectedControlType": "Button",
                  "processors": "",
                  "interactions": "Press",
                  "initialStateCheck": false
                },
                {
                  "name": "4thGear",
                  "id": "fb825c9b-e9bd-596a-aa68-c04b2da96549",
                  "type": "Button",
                  "expectedControlType": "Button",
                  "processors": "",
                  "interactions": "Press",
                  "initialStateCheck": false
                },
                {
                  "name": "5thGear",
                  "id": "20950187-1803-564c-9dfb-ffb70640fdd8",
                  "type": "Button",
                  "expectedControlType": "Button",
                  "processors": "",
                  "interactions": "Press",
                  "initialStateCheck": false
                },
                {
                  "name": "6thGear",
                  "id": "96d90c45-d298-533a-9338-1b9d4f079a79",
                  "type": "Button",
                  "expectedControlType": "Button",
                  "processors": "",
                  "interactions": "Press",
                  "initialStateCheck": false
                },
                {
                  "name": "RGear",
                  "id": "6b9dde9c-46c4-5d55-93d5-e938d6b43c60",
                  "type": "Button",
                  "expectedControlType": "Button",
                  "processors": "",
                  "interactions": "Press",
                  "initialStateCheck": false
                },
                {
                  "name": "Clutch",
                  "id": "88375a33-4c69-5d7a-8bac-9d9bd0fd1f10",
                  "type": "Value",
                  "expectedControlType": "Axis",
                  "processors": "",
                  "interactions": "Press",
                  "initialStateCheck": true
                }
              ],
              "bindings": [
                {
                  "id": "86f83900-874f-5fce-a518-6d4c15a4e4d5",
                  "action": "Throttle",
                  "name": "arrows",
                  "composite": "1DAxis(minValue=0)",
                  "groups": "",
                  "processors": "",
                  "interactions": "",
                  "parts": [
                    {
                      "id": "387750ae-d9e9-56dc-8833-12f0f96d2bf1",
                      "name": "negative",
                      "path": "",
                      "groups": "Keyboard Mouse",
                      "processors": ""
                    },
                    {
                      "id": "36ff30ab-b693-5dfa-a698-7665c4c52b4e",
                      "name": "positive",
                      "path": "<Keyboard>/upArrow",
                      "groups": "Keyboard Mouse",
                      "processors": ""
                    }
                  ]
                },
                {
                  "id": "5e7a124c-8a58-5f47-bfc4-25db8d594a5a",
                  "action": "Throttle",
                  "name": "wasd",
                  "composite": "1DAxis(minValue=0)",
                  "groups": "Keyboard Mouse",
                  "processors": "",
                  "interactions": "",
                  "parts": [
                    {
                      "id": "73d60245-f8ec-5923-9d8b-49397987db1a",
                      "name": "negative",
                      "path": "",
                      "groups": "Keyboard Mouse",
                      "processors": ""
                    },
                    {
                      "id": "6c9059ce-6ae3-5dda-b709-3da3dc5a0423",
                      "name": "positive",
                      "path": "<Keyboard>/w",
                      "groups": "Keyboard Mouse",
                      "processors": ""
                    }
                  ]
                },
                {
                  "id": "424e8fd9-ed1f-5794-8490-51342aa25054",
                  "action": "Throttle",
                  "name": "gamepads",
                  "composite": "1DAxis(minValue=0)",
                  "groups": "",
                  "processors": "",
                  "interactions": "",
                  "parts": [
                    {
                      "id": "370926c2-ee2c-58e3-bf9b-9cb4673ea91a",
                      "name": "negative",
                      "path": "",
                      "groups": "Gamepad",
                      "processors": ""
                    },
                    {
                      "id": "2648dc74-96f1-5c3f-a86d-007f8265239f",
                      "name": "positive",
                      "path": "<Gamepad>/rightTrigger",
                      "groups": "Gamepad",
                      "processors": ""
                    }
                  ]
                },
                {
                  "id": "40c02b57-2fd8-5de9-93e9-665a33d8cc98",
                  "action": "Throttle",
                  "name": "G29/920",
                  "composite": "1DAxis(minValue=0)",
                  "groups": "",
                  "processors": "",
                  "interactions": "",
                  "parts": [
                    {
                      "id": "1ee33c87-d18a-5028-89d4-2b74644ae984",
                      "name": "negative",
                      "path": "<Joystick>/stick/down",
                      "groups": "G920",
                      "processors": ""
                    },
                    {
                      "id": "57a8da87-ab9b-5b6c-a3ba-6169e20d92c4",
                      "name": "positive",
                      "path": "<Joystick>/stick/up",
                      "groups": "G920",
                      "processors": ""
                    }
                  ]
                },
                {
                  "id": "e9f006f2-0952-58d5-ba64-89b58a9fbb5a",
                  "action": "Throttle",
                  "path": "<OculusTouchController>{RightHand}/trigger",
                  "groups": "Oculus Quest",
                  "processors": "",
                  "interactions": ""
                },
                {
                  "id": "f14fe8a5-89cf-5849-9ad2-d271dd799caf",
                  "action": "Brake",
                  "name": "wasd",
                  "composite": "1DAxis(minValue=0)",
                  "groups": "",
                  "processors": "",
                  "interactions": "",
                  "parts": [
                    {
                      "id": "4cc2ea24-7d42-52cc-b10d-daec6354d06b",
                      "name": "negative",
                      "path": "",
                      "groups": "Keyboard Mouse",
                      "processors": ""
                    },
                    {
                      "id": "071b8772-13cd-5d7a-8e94-5149d422c058",
                      "name": "positive",
                      "path": "<Keyboard>/s",
                      "groups": "Keyboard Mouse",
                      "processors": ""
                    }
                  ]
                },
                {
                  "id": "18013bd4-e9ec-53cd-9700-838edfbd5ff9",
                  "action": "Brake",
                  "name": "arrows",
                  "composite": "1DAxis(minValue=0)",
                  "groups": "",
                  "processors": "",
                  "interactions": "",
                  "parts": [
                    {
                      "id": "8ae5a714-16ad-51a3-99d7-e55dfa5f8564",
                      "name": "negative",
                      "path": "",
                      "groups": "Keyboard Mouse",
                      "processors": ""
                    },
                    {
                      "id": "cd468bc8-ae6d-50c4-98ad-124686f1a02b",
                      "name": "positive",
                      "path": "<Keyboard>/downArrow",
                      "groups": "Keyboard Mouse",
                      "processors": ""
                    }
                  ]
                },
                {
                  "id": "afe67058-95eb-5578-8ce4-03b459243a96",
                  "action": "Brake",
                  "name": "gamepads",
                  "composite": "1DAxis(minValue=0)",
                  "groups": "",
                  "processors": "",
                  "interactions": "",
                  "parts": [
                    {
                      "id": "4cbb0ce9-af35-5ef5-90e8-a36b2f795d72",
                      "name": "negative",
                      "path": "",
                      "groups": "Gamepad",
                      "processors": ""
                    },
                    {
                      "id": "16403c25-e6b9-547d-94be-171b8ef70bea",
                      "name": "positive",
                      "path": "<Gamepad>/leftTrigger",
                      "groups": "Gamepad",
                      "processors": ""
                    }
                  ]
                },
                {
                  "id": "8b634feb-c2c3-5f8d-977e-cda3cc9ed5de",
                  "action": "Brake",
                  "name": "G29/920",
                  "composite": "1DAxis(minValue=0)",
                  "groups": "",
                  "processors": "Scale(factor=2)",
                  "interactions": "",
                  "parts": [
                    {
                      "id": "45ee875d-e0ab-5333-81c2-3415151cd7da",
                      "name": "negative",
                      "path": "<HID::Logitech G920 Driving Force Racing Wheel for Xbox One>/z",
                      "groups": "G920",
                      "processors": ""
                    }
                  ]
                },
                {
                  "id": "ca0a7b93-cee5-5b4a-a0fa-fc044fbc1119",
                  "action": "Brake",
                  "path": "<OculusTouchController>{LeftHand}/trigger",
                  "groups": "Oculus Quest",
                  "processors": "",
                  "interactions": ""
                },
                {
                  "id": "df7ec8ab-dcaa-5948-81fe-e22fec668878",
                  "action": "Steering",
                  "name": "wasd",
                  "composite": "1DAxis",
                  "groups": "",
                  "processors": "",
                  "interactions": "",
                  "parts": [
                    {
                      "id": "59ea3b22-a815-5a1f-833e-f00ec17643ed",
                      "name": "Negative",
                      "path": "<Keyboard>/a",
                      "groups": "Keyboard Mouse",
                      "processors": ""
                    },
                    {
                      "id": "4923d198-0293-5312-ad32-50a2e1e48cc6",
                      "name": "Positive",
                      "path": "<Keyboard>/d",
                      "groups": "Keyboard Mouse",
                      "processors": ""
                    }
                  ]
                },
                {
                  "id": "24b51013-3fc5-53d1-9ddc-6426480f078a",
                  "action": "Steering",
                  "name": "arrows",
                  "composite": "1DAxis",
                  "groups": "",
                  "processors": "",
                  "interactions": "",
                  "parts": [
                    {
                      "id": "fd95ae72-8cdf-5a62-a11d-0e3e6c828e83",
                      "name": "negative",
                      "path": "<Keyboard>/leftArrow",
                      "groups": "Keyboard Mouse",
                      "processors": ""
                    },
                    {
                      "id": "4b76d2f4-ad5f-5e72-ba90-9afcb26264bd",
                      "name": "Positive",
                      "path": "<Keyboard>/rightArrow",
                      "groups": "Keyboard Mouse",
                      "processors": ""
                    }
                  ]
                },
                {
                  "id": "59a04bb9-9657-5234-9019-0ddb1f3eeb96",
                  "action": "Steering",
                  "name": "gamepads",
                  "composite": "1DAxis",
                  "groups": "",
                  "processors": "",
                  "interactions": "",
                  "parts": [
                    {
                      "id": "39bb5ec5-924a-50e0-bc0c-4acee22492f1",
                      "name": "Negative",
                      "path": "<Gamepad>/leftStick/left",
                      "groups": "Gamepad",
                      "processors": ""
                    },
                    {
                      "id": "f3e4f6f8-64c9-51db-85cf-d1ddc48ca0e4",
                      "name": "Positive",
                      "path": "<Gamepad>/leftStick/right",
                      "groups": "Gamepad",
                      "processors": ""
                    }
                  ]
                },
                {
                  "id": "e30c1d8b-de99-5458-a489-66df8ee052bf",
                  "action": "Steering",
                  "path": "<HID::Logitech G920 Driving Force Racing Wheel for Xbox One>/stick/x",
                  "groups": "G920",
                  "processors": "Scale(factor=5)",
                  "interactions": ""
                },
                {
                  "id": "ea58cca8-5fcb-53a3-b2e2-624c18d02bb0",
                  "action": "Steering",
                  "path": "<OculusTouchController>{LeftHand}/thumbstick/x",
                  "groups": "Oculus Quest",
                  "processors": "",
                  "interactions": ""
                },
                {
                  "id": "ad357b1b-b9b8-5922-a423-7089f3a900d3",
                  "action": "Handbrake",
                  "name": "keyboard",
                  "composite": "1DAxis(minValue=0)",
                  "groups": "",
                  "processors": "",
                  "interactions": "",
                  "parts": [
                    {
                      "id": "ab5a8feb-97f6-5916-b5d1-42b8ef8ada4a",
                      "name": "negative",
                      "path": "",
                      "groups": "Keyboard Mouse",
                      "processors": ""
                    },
                    {
                      "id": "e9ced272-3c9a-564c-857f-057f5c6273f7",
                      "name": "positive",
                      "path": "<Keyboard>/space",
                      "groups": "Keyboard Mouse",
                      "processors": ""
                    }
                  ]
                },
                {
                  "id": "3709e8d9-df0a-515c-b534-5dc900fafdd4",
                  "action": "Handbrake",
                  "name": "gamepads",
                  "composite": "1DAxis(minValue=0)",
                  "groups": "",
                  "processors": "",
                  "interactions": "",
                  "parts": [
                    {
                      "id": "e69dd08a-c934-5f90-827a-dc8578adc4af",
                      "name": "negative",
                      "path": "",
                      "groups": "Gamepad",
                      "processors": ""
                    },
                    {
                      "id": "558b0787-8dac-5844-9aea-a6d7c218d437",
                      "name": "positive",
                      "path": "<Gamepad>/buttonSouth",
                      "groups": "Gamepad",
                      "processors": ""
                    }
                  ]
                },
                {
                  "id": "8f4c1bef-f9fd-56b1-a2b8-85c83f15c136",
                  "action": "Handbrake",
                  "path": "<HID::Logitech G920 Driving Force Racing Wheel for Xbox One>/button2",
                  "groups": "G920",
                  "processors": "",
                  "interactions": ""
                },
                {
                  "id": "59276d9d-b4b1-5789-93b5-1948854d04df",
                  "action": "Handbrake",
                  "path": "<OculusTouchController>{RightHand}/primaryButton",
                  "groups": "Oculus Quest",
                  "processors": "",
                  "interactions": ""
                },
                {
                  "id": "0575ee0b-1cff-54e6-811f-02971cb60591",
                  "action": "Start/Stop Engine",
                  "path": "<Keyboard>/i",
                  "groups": "Keyboard Mouse",
                  "processors": "",
                  "interactions": ""
                },
                {
                  "id": "fda0a287-2528-57b6-9297-171e208fa3b7",
                  "action": "Start/Stop Engine",
                  "path": "<Gamepad>/buttonNorth",
                  "groups": "Gamepad",
                  "processors": "",
                  "interactions": ""
                },
                {
                  "id": "36171631-c2a3-5a89-81c7-f83c4ac4355f",
                  "action": "Start/Stop Engine",
                  "path": "<HID::Logitech G920 Driving Force Racing Wheel for Xbox One>/button7",
                  "groups": "G920",
                  "processors": "",
                  "interactions": ""
                },
                {
                  "id": "ab410bfa-1cfc-5207-8b35-e86c1bee05dc",
                  "action": "Low Beam Lights",
                  "path": "<Keyboard>/l",
                  "groups": "Keyboard Mouse",
                  "processors": "",
                  "interactions": ""
                },
                {
                  "id": "406db102-a730-505a-9286-35384d919f91",
                  "action": "Low Beam Lights",
                  "path": "<Gamepad>/dpad/up",
                  "groups": "Gamepad",
                  "processors": "",
                  "interactions": ""
                },
                {
                  "id": "9050fb92-273e-54ed-a05c-51b02a211e95",
                  "action": "Low Beam Lights",
                  "path": "<HID::Logitech G920 Driving Force Racing Wheel for Xbox One>/button10",
                  "groups": "G920",
                  "processors": "",
                  "interactions": ""
                },
                {
                  "id": "43bb7ca3-2a62-5925-b8fc-8dfeda3d77bc",
                  "action": "High Beam Lights",
                  "path": "<Keyboard>/k",
                  "groups": "Keyboard Mouse",
                  "processors": "",
                  "interactions": ""
                },
                {
                  "id": "dc69ef20-afa1-5c60-80fa-eaa81baccdea",
                  "action": "High Beam Lights",
                  "path": "<Gamepad>/leftStick/down",
                  "groups": "Gamepad",
                  "processors": "",
                  "interactions": ""
                },
                {
                  "id": "1835347b-67a6-580b-a731-481d465c6ddb",
                  "action": "High Beam Lights",
                  "path": "<HID::Logitech G920 Driving Force Racing Wheel for Xbox One>/button9",
                  "groups": "G920",
                  "processors": "",
                  "interactions": ""
                },
                {
                  "id": "91a4cca4-ab10-562c-82c8-3ed962d72d8b",
                  "action": "Indicator Right",
                  "path": "<Keyboard>/e",
                  "groups": "Keyboard Mouse",
                  "processors": "",
                  "interactions": ""
                },
                {
                  "id": "22ae818c-a4e7-55ed-baeb-2a0661bb481a",
                  "action": "Indicator Right",
                  "path": "<Gamepad>/dpad/right",
                  "groups": "Gamepad",
                  "processors": "",
                  "interactions": ""
                },
                {
                  "id": "e4615ac8-1ce8-5c38-be15-cd50595ab928",
                  "action": "Indicator Right",
                  "path": "<HID::Logitech G920 Driving Force Racing Wheel for Xbox One>/hat/right",
                  "groups": "G920",
                  "processors": "",
                  "interactions": ""
                },
                {
                  "id": "ca4e4f2e-2bd2-50ee-b736-2b30ea6666c0",
                  "action": "Indicator Left",
                  "path": "<Keyboard>/q",
                  "groups": "Keyboard Mouse",
                  "processors": "",
                  "interactions": ""
                },
                {
                  "id": "9a0df972-f95e-53fc-8c4d-b020375612f9",
                  "action": "Indicator Left",
                  "path": "<Gamepad>/dpad/left",
                  "groups": "Gamepad",
                  "processors": "",
                  "interactions": ""
                },
                {
                  "id": "68ab01e8-4826-5076-84ec-e5e9c667ac00",
                  "action": "Indicator Left",
                  "path": "<HID::Logitech G920 Driving Force Racing Wheel for Xbox One>/hat/left",
                  "groups": "G920",
                  "processors": "",
                  "interactions": ""
                },
                {
                  "id": "07129366-d5ff-5949-b559-06abe76aced6",
                  "action": "Indicator Hazard",
                  "path": "<Keyboard>/z",
                  "groups": "Keyboard Mouse",
                  "processors": "",
                  "interactions": ""
                },
                {
                  "id": "c48382b3-cfcc-5d94-9445-2762a91610ae",
                  "action": "Indicator Hazard",
                  "path": "<Gamepad>/dpad/down",
                  "groups": "Gamepad",
                  "processors": "",
                  "interactions": ""
                },
                {
                  "id": "e124c1b6-447e-5879-9899-ed96e7b5aa0a",
                  "action": "Indicator Hazard",
                  "path": "<HID::Logitech G920 Driving Force Racing Wheel for Xbox One>/hat/up",
                  "groups": "G920",
                  "processors": "",
                  "interactions": ""
                },
                {
                  "id": "c929763c-f87a-5abd-abe6-9cbc54eba581",
                  "action": "Gear Shift Up",
                  "path": "<Keyboard>/shift",
                  "groups": "Keyboard Mouse",
                  "processors": "",
                  "interactions": ""
                },
                {
                  "id": "2c6ec8b3-9ba5-5bf3-a7c1-835a1929552c",
                  "action": "Gear Shift Up",
                  "path": "<Gamepad>/rightShoulder",
                  "groups": "Gamepad",
                  "processors": "",
                  "interactions": ""
                },
                {
                  "id": "93346f6f-ac2a-5774-9cdc-7f413859fb14",
                  "action": "Gear Shift Up",
                  "path": "<HID::Logitech G920 Driving Force Racing Wheel for Xbox One>/button5",
                  "groups": "G920",
                  "processors": "",
                  "interactions": ""
                },
                {
                  "id": "dd9d9c64-2807-5f6f-a971-60d2bfa91ab4",
                  "action": "Gear Shift Up",
                  "path": "<OculusTouchController>{RightHand}/gripPressed",
                  "groups": "Oculus Quest",
                  "processors": "",
                  "interactions": ""
                },
                {
                  "id": "a31a8688-831a-5a68-86e3-dd42741bc5b6",
                  "action": "Gear Shift Down",
                  "path": "<Keyboard>/ctrl",
                  "groups": "Keyboard Mouse",
                  "processors": "",
                  "interactions": ""
                },
                {
                  "id": "abad7704-33d6-58f3-9d97-cbeeed1c4e07",
                  "action": "Gear Shift Down",
                  "path": "<Gamepad>/leftShoulder",
                  "groups": "Gamepad",
                  "processors": "",
                  "interactions": ""
                },
                {
                  "id": "419aeb9c-67c0-5734-b362-08e4bb2117e6",
                  "action": "Gear Shift Down",
                  "path": "<HID::Logitech G920 Driving Force Racing Wheel for Xbox One>/button6",
                  "groups": "G920",
                  "processors": "",
                  "interactions": ""
                },
                {
                  "id": "96fe142a-0509-531e-a761-778dfb84ea09",
                  "action": "Gear Shift Down",
                  "path": "<OculusTouchController>{LeftHand}/gripPressed",
                  "groups": "Oculus Quest",
                  "processors": "",
                  "interactions": ""
                },
                {
                  "id": "9055d3c0-009c-5fe5-956f-9a24bea26cca",
                  "action": "NOS",
                  "name": "keyboard",
                  "composite": "1DAxis(minValue=0)",
                  "groups": "",
                  "processors": "",
                  "interactions": "",
                  "parts": [
                    {
                      "id": "eb190b21-d294-56a3-87bc-8d9592ebe6d7",
                      "name": "negative",
                      "path": "",
                      "groups": "Keyboard Mouse",
                      "processors": ""
                    },
                    {
                      "id": "a43d9317-234e-5b00-8a19-f34087102e11",
                      "name": "positive",
                      "path": "<Keyboard>/f",
                      "groups": "Keyboard Mouse",
                      "processors": ""
                    }
                  ]
                },
                {
                  "id": "5f8dcff6-573b-55d5-93f6-939225339c47",
                  "action": "NOS",
                  "name": "gamepads",
                  "composite": "1DAxis(minValue=0)",
                  "groups": "",
                  "processors": "",
                  "interactions": "",
                  "parts": [
                    {
                      "id": "4998b232-c29e-56d8-894a-4d9ed5021ec8",
                      "name": "negative",
                      "path": "",
                      "groups": "Gamepad",
                      "processors": ""
                    },
                    {
                      "id": "e01075da-d865-534d-8d79-d05e47904b10",
                      "name": "positive",
                      "path": "<Gamepad>/buttonEast",
                      "groups": "Gamepad",
                      "processors": ""
                    }
                  ]
                },
                {
                  "id": "8519c6a3-5ffb-567b-9a1b-bf4123a2c0da",
                  "action": "NOS",
                  "name": "1D Axis",
                  "composite": "1DAxis(minValue=0)",
                  "groups": "",
                  "processors": "",
                  "interactions": "",
                  "parts": [
                    {
                      "id": "b320ed4d-1727-5f0d-a1c7-c7a0921b69a5",
                      "name": "negative",
                      "path": "",
                      "groups": "G920",
                      "processors": ""
                    },
                    {
                      "id": "28d04ed6-99bf-5481-aa7a-ca67266129cd",
                      "name": "positive",
                      "path": "<HID::Logitech G920 Driving Force Racing Wheel for Xbox One>/trigger",
                      "groups": "G920",
                      "processors": ""
                    }
                  ]
                },
                {
                  "id": "13a5eb0d-0505-5083-8e8c-f4742d36cad3",
                  "action": "NOS",
                  "path": "<OculusTouchController>{RightHand}/secondaryButton",
                  "groups": "Oculus Quest",
                  "processors": "",
                  "interactions": ""
                },
                {
                  "id": "db1e0676-cbf4-5f4d-bd2f-0b1c9f10486c",
                  "action": "Trailer Detach",
                  "path": "<Keyboard>/t",
                  "groups": "Keyboard Mouse",
                  "processors": "",
                  "interactions": ""
                },
                {
                  "id": "0a190aed-902a-53c5-9712-599c64930c2e",
                  "action": "Trailer Detach",
                  "path": "<Gamepad>/rightStickPress",
                  "groups": "Gamepad",
                  "processors": "",
                  "interactions": ""
                },
                {
                  "id": "a92864ad-665e-5a4d-9a46-b135fa2e2be4",
                  "action": "N Gear",
                  "path": "<Keyboard>/n",
                  "groups": "Keyboard Mouse",
                  "processors": "",
                  "interactions": ""
                },
                {
                  "id": "5cc53072-fd08-5645-bb48-9013d613558c",
                  "action": "N Gear",
                  "path": "",
                  "groups": "G920",
                  "processors": "",
                  "interactions": ""
                },
                {
                  "id": "7d958580-4ea2-5f14-8245-c7ab1bf07185",
                  "action": "1stGear",
                  "path": "<HID::Logitech G920 Driving Force Racing Wheel for Xbox One>/button13",
                  "groups": "G920",
                  "processors": "",
                  "interactions": ""
                },
                {
                  "id": "2fdac790-a55c-579c-a378-b33787bd0d5f",
                  "action": "2ndGear",
                  "path": "<HID::Logitech G920 Driving Force Racing Wheel for Xbox One>/button14",
                  "groups": "G920",
                  "processors": "",
                  "interactions": ""
                },
                {
                  "id": "4aa67740-cbd8-519d-a8ae-68c670f11121",
                  "action": "3rdGear",
                  "path": "<HID::Logitech G920 Driving Force Racing Wheel for Xbox One>/button15",
                  "groups": "G920",
                  "processors": "",
                  "interactions": ""
                },
                {
                  "id": "c1c13d85-81aa-5a0a-a150-97888286e96a",
                  "action": "4thGear",
                  "path": "<HID::Logitech G920 Driving Force Racing Wheel for Xbox One>/button16",
                  "groups": "G920",
                  "processors": "",
                  "interactions": ""
                },
                {
                  "id": "6c687c0e-c3c5-5694-8f80-8a3f8c7f3765",
                  "action": "5thGear",
                  "path": "<HID::Logitech G920 Driving Force Racing Wheel for Xbox One>/button17",
                  "groups": "G920",
                  "processors": "",
                  "interactions": ""
                },
                {
                  "id": "92ebc984-7894-5a75-a02b-9730a7bb43d4",
                  "action": "6thGear",
                  "path": "<HID::Logitech G920 Driving Force Racing Wheel for Xbox One>/button18",
                  "groups": "G920",
                  "processors": "",
                  "interactions": ""
                },
                {
                  "id": "cb7d3202-f8af-52fa-90ea-ad722a437159",
                  "action": "RGear",
                  "path": "<HID::Logitech G920 Driving Force Racing Wheel for Xbox One>/button12",
                  "groups": "G920",
                  "processors": "",
                  "interactions": ""
                },
                {
                  "id": "04876b71-a824-5531-9bae-b34d280fe118",
                  "action": "Clutch",
                  "path": "<HID::Logitech G920 Driving Force Racing Wheel for Xbox One>/rz",
                  "groups": "G920",
                  "processors": "Normalize(min=1,max=-1,zero=1)",
                  "interactions": ""
                }
              ]
            },
            {
              "name": "Camera",
              "id": "76dd866b-bada-55f3-a322-58330d0b6493",
              "actions": [
                {
                  "name": "Orbit",
                  "id": "c494fc29-d7d9-5654-868d-310e51a6d574",
                  "type": "Value",
                  "expectedControlType": "Vector2",
                  "processors": "",
                  "interactions": "",
                  "initialStateCheck": true
                },
                {
                  "name": "Change Camera",
                  "id": "addca459-840b-5563-821d-d1d4a7befda4",
                  "type": "Button",
                  "expectedControlType": "Button",
                  "processors": "",
                  "interactions": "Press",
                  "initialStateCheck": false
                },
                {
                  "name": "Look Back",
                  "id": "9061d224-8ae0-5073-8324-fc04e66e0f17",
                  "type": "Button",
                  "expectedControlType": "Button",
                  "processors": "",
                  "interactions": "Press",
                  "initialStateCheck": false
                },
                {
                  "name": "Zoom",
                  "id": "419b0aca-029c-53c1-b81a-c70a829f8cc5",
                  "type": "Value",
                  "expectedControlType": "Vector2",
                  "processors": "ScaleVector2(x=0.001,y=0.001),InvertVector2",
                  "interactions": "Press",
                  "initialStateCheck": true
                },
                {
                  "name": "Hold",
                  "id": "d9a5e2ca-44a6-5e4e-874e-c61e34b84c62",
                  "type": "Button",
                  "expectedControlType": "Button",
                  "processors": "",
                  "interactions": "Press",
                  "initialStateCheck": false
                }
              ],
              "bindings": [
                {
                  "id": "9fd4a9bf-bb8f-5d3d-b475-4c028915f305",
                  "action": "Orbit",
                  "path": "<Mouse>/delta",
                  "groups": "Keyboard Mouse",
                  "processors": "ScaleVector2(x=0.25,y=0.25)",
                  "interactions": ""
                },
                {
                  "id": "f07aad81-4c23-5687-99a9-6b8de2d0874e",
                  "action": "Orbit",
                  "name": "gamepads",
                  "composite": "2DVector(mode=2)",
                  "groups": "",
                  "processors": "StickDeadzone",
                  "interactions": "",
                  "parts": [
                    {
                      "id": "e28b2468-94a8-5516-b3d5-686cd8346071",
                      "name": "up",
                      "path": "<Gamepad>/rightStick/up",
                      "groups": "Gamepad",
                      "processors": ""
                    },
                    {
                      "id": "f8d32e85-f4f7-5111-ad5f-a68606245d60",
                      "name": "down",
                      "path": "<Gamepad>/rightStick/down",
                      "groups": "Gamepad",
                      "processors": ""
                    },
                    {
                      "id": "e6559df7-efe1-5882-9175-45c5f24c057a",
                      "name": "left",
                      "path": "<Gamepad>/rightStick/left",
                      "groups": "Gamepad",
                      "processors": ""
                    },
                    {
                      "id": "64d80ecd-6eb2-5793-a15b-74886a187fbd",
                      "name": "right",
                      "path": "<Gamepad>/rightStick/right",
                      "groups": "Gamepad",
                      "processors": ""
                    }
                  ]
                },
                {
                  "id": "56e6bd40-79b9-5dc0-8714-8cbf3f33cea5",
                  "action": "Orbit",
                  "path": "<OculusTouchController>{RightHand}/thumbstick",
                  "groups": "Oculus Quest",
                  "processors": "",
                  "interactions": ""
                },
                {
                  "id": "2647a67d-2634-5038-8a93-1cf313c14599",
                  "action": "Change Camera",
                  "path": "<Keyboard>/c",
                  "groups": "Keyboard Mouse",
                  "processors": "",
                  "interactions": ""
                },
                {
                  "id": "a31dfe5f-362e-5532-8bae-4df44c6ff86e",
                  "action": "Change Camera",
                  "path": "<Gamepad>/leftStickPress",
                  "groups": "Gamepad",
                  "processors": "",
                  "interactions": ""
                },
                {
                  "id": "2abfd1ce-9228-57ba-bb54-5f50f7584291",
                  "action": "Change Camera",
                  "path": "<HID::Logitech G920 Driving Force Racing Wheel for Xbox One>/button8",
                  "groups": "G920",
                  "processors": "",
                  "interactions": ""
                },
                {
                  "id": "a4eab2cc-8f1d-53dd-a25e-332d56d5b810",
                  "action": "Change Camera",
                  "path": "<OculusTouchController>{LeftHand}/primaryButton",
                  "groups": "Oculus Quest",
                  "processors": "",
                  "interactions": ""
                },
                {
                  "id": "f3defb03-0725-5243-afc4-93decf74b6b0",
                  "action": "Look Back",
                  "path": "<Keyboard>/b",
                  "groups": "Keyboard Mouse",
                  "processors": "",
                  "interactions": ""
                },
                {
                  "id": "f3c3b766-01da-530e-b488-f4f5a33b4b6d",
                  "action": "Look Back",
                  "path": "<Gamepad>/buttonWest",
                  "groups": "Gamepad",
                  "processors": "",
                  "interactions": ""
                },
                {
                  "id": "86cf81f0-d0ec-5989-82dd-7b034bc76960",
                  "action": "Look Back",
                  "path": "<HID::Logitech G920 Driving Force Racing Wheel for Xbox One>/hat/down",
                  "groups": "G920",
                  "processors": "",
                  "interactions": ""
                },
                {
                  "id": "a94a5fbd-fc32-5499-8bcc-56178fa8b827",
                  "action": "Look Back",
                  "path": "<OculusTouchController>{RightHand}/thumbstickClicked",
                  "groups": "Oculus Quest",
                  "processors": "",
                  "interactions": ""
                },
                {
                  "id": "0b50a1b8-08a0-5832-9cbf-9dec55c6569d",
                  "action": "Zoom",
                  "path": "<Mouse>/scroll",
                  "groups": "Keyboard Mouse",
                  "processors": "",
                  "interactions": ""
                },
                {
                  "id": "570bba64-d9dc-502b-9c0a-6d3a916aa659",
                  "action": "Hold",
                  "path": "<Mouse>/leftButton",
                  "groups": "Keyboard Mouse",
                  "processors": "",
                  "interactions": ""
                },
                {
                  "id": "a22591e1-81b7-5d9b-b33e-3491ab54eab6",
                  "action": "Hold",
                  "path": "<Gamepad>/rightStickPress",
                  "groups": "Gamepad",
                  "processors": "",
                  "interactions": ""
                }
              ]
            },
            {
              "name": "Optional",
              "id": "46feadac-b5d9-5569-93f8-fcea94566f8d",
              "actions": [
                {
                  "name": "Record",
                  "id": "d5a48e1a-ea02-50e8-9ba6-9498fb4adce7",
                  "type": "Button",
                  "expectedControlType": "Button",
                  "processors": "",
                  "interactions": "Press",
                  "initialStateCheck": false
                },
                {
                  "name": "Replay",
                  "id": "e58fd4a2-dfa0-56e6-991e-bafa1cb0b825",
                  "type": "Button",
                  "expectedControlType": "Button",
                  "processors": "",
                  "interactions": "Press",
                  "initialStateCheck": false
                }
              ],
              "bindings": [
                {
                  "id": "a7ce62eb-5bf4-53ba-83ab-8d8230a8a00d",
                  "action": "Record",
                  "path": "<Keyboard>/r",
                  "groups": "Keyboard Mouse",
                  "processors": "",
                  "interactions": ""
                },
                {
                  "id": "2cefe460-4109-5a26-9f42-261da625f757",
                  "action": "Replay",
                  "path": "<Keyboard>/p",
                  "groups": "Keyboard Mouse",
                  "processors": "",
                  "interactions": ""
                }
              ]
            }
          ],
          "controlSchemes": [
            {
              "name": "Keyboard Mouse",
              "id": "2ba8967e-fd77-52b5-9a14-3a4f7eecd147",
              "bindingGroup": "Keyboard Mouse",
              "devices": [
                {
                  "path": "<Keyboard>",
                  "optional": false,
                  "or": false
                }
              ]
            },
            {
              "name": "Gamepad",
              "id": "6860699c-9889-5dba-8a41-e6d422e8a288",
              "bindingGroup": "Gamepad",
              "devices": []
            },
            {
              "name": "G920",
              "id": "a8d2ebaa-6aca-5a58-b925-42a496f21179",
              "bindingGroup": "G920",
              "devices": []
            },
            {
              "name": "Oculus Quest",
              "id": "5e32264a-598d-569a-8464-93b28f5b5ce1",
              "bindingGroup": "Oculus Quest",
              "devices": []
            }
          ]
        }
        """;
}
