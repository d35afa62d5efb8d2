-- The line the play screen shows at its foot, as the content network's update has it.
return {
  version = 'res2',
  headline = '丰收节开始啦！到广场领取南瓜派吧',
}
