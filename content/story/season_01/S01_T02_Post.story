# The gate is mended in the style the player picked; the bare flower beds wait.
= start
/lookAt 0afd932a-791e-57f1-baff-83d9f253a2f4 size=0.34 duration=0.8
/char Otto appearance=smile duration=0.4
/printer appearance=Right
Otto> Now that's a gate. It swings without a squeak.
[Choice_S001_D001_T02_Gate == gate_driftwood] Otto> Driftwood from our own beach. The sea gave that back to us.
[Choice_S001_D001_T02_Gate == gate_wrought_iron] Otto> Good honest iron. That'll stand another hundred winters.
[Choice_S001_D001_T02_Gate == gate_painted_blue] Otto> Blue as the harbour on a calm day. Rose loved that colour.
/char Nell appearance=smile duration=0.4
/printer appearance=Left
Nell> It suits the garden, {PlayerName}. Rose would have stopped to admire it.
/setActiveLocation b158729a-3705-53de-9e80-acccdda48048 size=0.42 duration=1.2
/char Nell appearance=calm duration=0
Nell> The beds behind it are bare, though. Rose always had something blooming there.
/showAssociatedNewTasksNotifications
Nell> What would you plant? Pick what you love; the bees won't mind.
/hideAll duration=0.4
