-- Tweens: one sequence moves a box along three legs, spins and squashes it on the way and fades it out at
-- the end, with a callback between the legs; a number counts up beside it, and a punch marks the finish.
function Start()
    Engine.Camera.main.backgroundColor = Engine.Color(0.1, 0.12, 0.2, 1)
    AssetExtensions.LoadUI(AssetManager.instance, 'Stage', function(ok, asset)
        local stage = asset:Instantiate()
        local box = stage.transform:Find('Box')
        local score = stage.transform:Find('Score'):GetComponent('Text')
        local leg = 0
        local sequence = GameTween.Sequence()
            :Append(GameTween.DOAnchorPos(box, Engine.Vector2(200, 300), 0.5, false):SetEase(XEase.OutQuad))
            :AppendCallback(function() leg = leg + 1 print('Tween: leg ' .. leg) end)
            :Append(GameTween.DOAnchorPos(box, Engine.Vector2(200, 0), 0.5, false):SetEase(XEase.InOutSine))
            :Join(GameTween.DOLocalRotate(box, Engine.Vector3(0, 0, 180), 0.5, XRotateMode.FastBeyond360))
            :AppendCallback(function() leg = leg + 1 print('Tween: leg ' .. leg) end)
            :Append(GameTween.DOAnchorPos(box, Engine.Vector2(-200, 0), 0.5, false):SetEase(XEase.OutBack))
            :Insert(1.0, GameTween.DOScale(box, 0.6, 0.25):SetLoops(2, 1))
            :AppendInterval(0.2)
            :Append(GameTween.DOFade(box:GetComponent('Image'), 0, 0.3))
            :OnComplete(function()
                print('Tween: sequence complete')
                GameTween.DOPunchScale(score.transform, Engine.Vector3(0.4, 0.4, 0), 0.5, 8, 0.5)
            end)
        LuaHelper.ToFloat(0, 100, 0, 1.8, function(v) score.text = tostring(math.floor(v)) end, function() print('Tween: counted to ' .. score.text) end)
    end, false)
end

function Update(time, frame, dt, unscaledDt) end
function LateUpdate() end
function FixedUpdate() end
function GetScript(path) return require(path) end
function GetLanguage(id) return id end
