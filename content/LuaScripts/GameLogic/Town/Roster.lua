-- Who lives in the town: by scene object, the name the player sees, a mood and a home (a house of Town/Houses).
-- A mood sets how fast a resident walks, how it walks, idles and waves (clip overrides of the residents'
-- controller) and what it likes to do; lines are what a resident says when tapped.
local Roster = {}

Roster.residents = {
  Resident_Mia = { name = '小满', mood = 'cheerful', home = 'Rose' },
  Resident_Leo = { name = '阿福', mood = 'calm', home = 'Rose' },
  Resident_Ava = { name = '青禾', mood = 'busy', home = 'Clover' },
  Resident_Noah = { name = '豆豆', mood = 'curious', home = 'Clover' },
  Resident_Lily = { name = '小鹿', mood = 'cheerful', home = 'Maple' },
  Resident_Sam = { name = '阿杰', mood = 'busy', home = 'Maple' },
  Resident_Zoe = { name = '糖糖', mood = 'cheerful', home = 'Birch' },
  Resident_Max = { name = '老周', mood = 'calm', home = 'Birch' },
  Resident_Ivy = { name = '春花', mood = 'curious', home = 'Lark' },
  Resident_Ben = { name = '大壮', mood = 'busy', home = 'Lark' },
  Resident_Ella = { name = '小雨', mood = 'calm', home = 'Willow' },
  Resident_Finn = { name = '阿宝', mood = 'cheerful', home = 'Willow' },
  Resident_Ruby = { name = '果果', mood = 'curious', home = 'Heron' },
  Resident_Theo = { name = '石头', mood = 'busy', home = 'Heron' },
  Resident_Nora = { name = '木兰', mood = 'calm', home = 'Poppy' },
  Resident_Jack = { name = '阿明', mood = 'cheerful', home = 'Poppy' },
  Resident_Rosa = { name = '小芳', mood = 'curious', home = 'Fern' },
  Resident_Omar = { name = '老王', mood = 'calm', home = 'Fern' },
  Resident_Lucy = { name = '乐乐', mood = 'cheerful', home = 'Wren' },
  Resident_Hugo = { name = '阿海', mood = 'busy', home = 'Wren' },
  Resident_Iris = { name = '朵朵', mood = 'curious', home = 'Plum' },
  Resident_Tom = { name = '小虎', mood = 'busy', home = 'Plum' },
  Resident_Jade = { name = '阿珍', mood = 'calm', home = 'Rose' },
  Resident_Kai = { name = '丫丫', mood = 'cheerful', home = 'Lark' },
}

-- sit: how likely a free resident sits down; errand: how likely it runs an errand instead of strolling.
Roster.moods = {
  cheerful = { label = '开心', walk = 1.45, sit = 0.25, errand = 0.3, overrides = { Walk = 'WalkBouncy', Wave = 'WaveBoth' } },
  calm = { label = '悠闲', walk = 1.1, sit = 0.45, errand = 0.25, overrides = { Idle = 'IdleLook' } },
  busy = { label = '忙碌', walk = 1.6, sit = 0.12, errand = 0.5, overrides = {} },
  curious = { label = '好奇', walk = 1.25, sit = 0.2, errand = 0.35, overrides = { Idle = 'IdleLook' } },
}

Roster.lines = {
  cheerful = { '今天天气真好！', '嘿，你好呀！', '一起去广场玩吧！' },
  calm = { '慢慢走，不着急。', '喷泉的声音真好听。', '你好，朋友。' },
  busy = { '我得赶紧去集市！', '今天事情好多呀。', '回头再聊！' },
  curious = { '咦，你是谁？', '那边有什么新鲜事？', '我在找好玩的东西。' },
}

-- A resident the roster does not know still gets a name, a mood and a home.
function Roster.of(objectName, index)
  local known = Roster.residents[objectName]
  if known then return known end
  local moods = { 'cheerful', 'calm', 'busy', 'curious' }
  local homes = { 'Rose', 'Clover', 'Maple', 'Birch', 'Lark', 'Willow', 'Heron', 'Poppy', 'Fern', 'Wren', 'Plum' }
  return { name = '居民' .. index, mood = moods[(index - 1) % #moods + 1], home = homes[(index - 1) % #homes + 1] }
end

return Roster
