-- Rich text: colours, sizes, underlines, a link that reports its taps, emoticons from the set, both scripts,
-- and a line typed out by the typewriter.
local note = [[<b>Rich text</b> 富文本 <img name="smile"></img>
<color=#FFD54F>Colours</color>, <size=40>sizes</size>, <u color=#FF5252>underlines</u> and a
<url color=#4FC3F7 href="https://tumble.example/docs">link you can tap</url> <img name="heart"></img>
中文与 English 混排，<i>自动换行</i>。]]

function Start()
    Engine.Camera.main.backgroundColor = Engine.Color(0.08, 0.09, 0.14, 1)
    Engine.SceneObject('EventSystem'):AddComponent('EventSystem')
    AssetExtensions.LoadUI(AssetManager.instance, 'Note', function(ok, asset)
        local screen = asset:Instantiate()
        local text = screen.transform:Find('Text'):GetComponent('TextEx')
        text.text = note
        -- Link targets come from whoever wrote the text: the script decides what to open.
        text.onHrefClick:AddListener(function(href) print('TextRich: link ' .. href) end)
        local typed = screen.transform:Find('Typed'):GetComponent('TextEx')
        typed.onTypeWriterComplete:AddListener(function(final) print('TextRich: typed ' .. final) end)
        typed.typewriterText = 'You found <color=#FFFFFF>gold</color>! <img name="laugh"></img>'
    end, false)
end

function Update(time, frame, dt, unscaledDt) end
function LateUpdate() end
function FixedUpdate() end
function GetScript(path) return require(path) end
function GetLanguage(id) return id end
